/*
 * Checks how UserPoolClient turns each way a call can fail into a UserPoolException with a kind,
 * an error type, a message and a retry hint. Most tests give the client a RecordingHandler that
 * returns a prepared answer, throws, or waits until its token is cancelled; one test uses a real
 * closed port. The failures fall into service errors, bare HTTP errors, unreadable answers,
 * network errors and time-outs. Cancellation by the caller is the exception: it must come out as a
 * cancellation, not as a UserPoolException.
 */
using System.Net;
using System.Net.Sockets;
using Brightward.UserPool.Tests.Fakes;

namespace Brightward.UserPool.Tests.Client;

public class UserPoolClientErrorTests
{
    private static readonly Uri Endpoint = new("http://127.0.0.1:9/");

    /// <summary>
    /// Columns are status, body, type header, then the expected kind, error type and message. The
    /// rows show how a name is cut out: text up to "#" and text from ":" on are dropped, so
    /// "aws.cognito#CodeMismatchException" becomes "CodeMismatchException". The name may also come
    /// from "code" or from the header, and the text from "Message". With no name anywhere the kind
    /// is Http and the type UnknownError, keeping the body's message if there is one and otherwise
    /// building a text from operation and status.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, string?, UserPoolErrorKind, string, string> ErrorAnswers => new()
    {
        { HttpStatusCode.BadRequest, """{"__type":"NotAuthorizedException","message":"Incorrect username or password."}""", null,
            UserPoolErrorKind.Service, "NotAuthorizedException", "Incorrect username or password." },
        { HttpStatusCode.BadRequest, """{"__type":"com.amazonaws.cognito.identity.idp.model#UsernameExistsException","message":"User already exists"}""", null,
            UserPoolErrorKind.Service, "UsernameExistsException", "User already exists" },
        // The name decides, not the status: the model says 403 where the wire says 400.
        { HttpStatusCode.Forbidden, """{"__type":"aws.cognito#CodeMismatchException","message":"Invalid verification code provided, please try again."}""", null,
            UserPoolErrorKind.Service, "CodeMismatchException", "Invalid verification code provided, please try again." },
        { HttpStatusCode.BadRequest, """{"__type":"InvalidParameterException:http://internal.amazon.com/","message":"Missing required parameter SRP_A"}""", null,
            UserPoolErrorKind.Service, "InvalidParameterException", "Missing required parameter SRP_A" },
        { HttpStatusCode.BadRequest, """{"code":"ExpiredCodeException","Message":"Invalid code provided, please request a code again."}""", null,
            UserPoolErrorKind.Service, "ExpiredCodeException", "Invalid code provided, please request a code again." },
        { HttpStatusCode.BadRequest, "<html>not json</html>", "TooManyRequestsException:",
            UserPoolErrorKind.Service, "TooManyRequestsException", "Rate exceeded" },
        { HttpStatusCode.BadGateway, "<html>Bad gateway</html>", null,
            UserPoolErrorKind.Http, "UnknownError", "The user pool answered SignUp with HTTP 502 (BadGateway)." },
        { HttpStatusCode.BadRequest, """{"message":"no name here"}""", null,
            UserPoolErrorKind.Http, "UnknownError", "no name here" },
    };

    [Theory]
    [MemberData(nameof(ErrorAnswers))]
    public async Task Error_answers_become_the_service_name_and_message(HttpStatusCode status, string body, string? typeHeader,
        UserPoolErrorKind kind, string errorType, string message)
    {
        var handler = new RecordingHandler(_ =>
        {
            var response = new HttpResponseMessage(status) { Content = new StringContent(body) };
            response.Headers.Add("x-amzn-RequestId", "req-1");
            // Only the row whose body is not JSON has a type header. Its expected message, "Rate
            // exceeded", occurs nowhere in the body, so it can only have come from the second
            // header.
            if (typeHeader is not null)
            {
                response.Headers.Add("x-amzn-ErrorType", typeHeader);
                response.Headers.Add("x-amzn-ErrorMessage", "Rate exceeded");
            }

            return response;
        });
        using var client = NewClient(handler);

        var error = await Assert.ThrowsAsync<UserPoolException>(() => client.SignUpAsync("a@b.org", "pw"));

        Assert.Equal((kind, errorType, message), (error.Kind, error.ErrorType, error.Message));
        // The status is kept as received even where the name decided the kind, as in the 403 row.
        Assert.Equal(status, error.StatusCode);
        Assert.Equal("SignUp", error.Operation);
        Assert.Equal("req-1", error.RequestId);
    }

    /// <summary>
    /// The first two rows share status 400 but differ in the result, so the status alone cannot
    /// decide; the name of the throttling error must count as well.
    /// </summary>
    [Theory]
    [InlineData("NotAuthorizedException", 400, false)]
    [InlineData("TooManyRequestsException", 400, true)]
    [InlineData("InternalErrorException", 500, true)]
    [InlineData("UnknownServiceFaultException", 503, true)]
    public async Task Only_throttling_and_server_faults_are_retryable(string type, int status, bool retryable)
    {
        var handler = new RecordingHandler(_ => RecordingHandler.Json($$"""{"__type":"{{type}}","message":"m"}""", (HttpStatusCode)status));
        using var client = NewClient(handler);

        var error = await Assert.ThrowsAsync<UserPoolException>(() => client.ForgotPasswordAsync("a@b.org"));

        Assert.Equal(retryable, error.IsRetryable);
    }

    [Fact]
    public async Task A_success_answer_that_is_not_json_is_an_invalid_response()
    {
        // The status is a success, so the error path is not taken; it is parsing the body that
        // fails. A login page put in the way by a local network looks like this.
        var handler = new RecordingHandler(_ => RecordingHandler.Json("<html>captive portal</html>"));
        using var client = NewClient(handler);

        var error = await Assert.ThrowsAsync<UserPoolException>(() => client.GetUserAsync("tok"));

        Assert.Equal(UserPoolErrorKind.InvalidResponse, error.Kind);
        Assert.Equal("GetUser", error.Operation);
    }

    [Fact]
    public async Task A_transport_failure_is_a_network_error()
    {
        // Throwing from the handler stands for a connection that never produced an answer, so
        // there is no status or body to read.
        var handler = new RecordingHandler(_ => throw new HttpRequestException("Connection refused"));
        using var client = NewClient(handler);

        var error = await Assert.ThrowsAsync<UserPoolException>(() => client.ConfirmSignUpAsync("a@b.org", "1"));

        Assert.Equal((UserPoolErrorKind.Network, UserPoolErrorTypes.NetworkError), (error.Kind, error.ErrorType));
        // The cause stays attached, so a log can still show why the connection failed.
        Assert.IsType<HttpRequestException>(error.InnerException);
        Assert.True(error.IsRetryable);
    }

    [Fact]
    public async Task A_closed_port_is_a_network_error_over_real_sockets()
    {
        // Port 0 lets the system pick a free port. Once its number is read and the listener
        // stopped, nothing listens there and a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new UserPoolClient(new Uri($"http://127.0.0.1:{port}/"), "eu-west-1", "client1234");

        var error = await Assert.ThrowsAsync<UserPoolException>(() => client.ResendConfirmationCodeAsync("a@b.org"));

        Assert.Equal(UserPoolErrorKind.Network, error.Kind);
    }

    [Fact]
    public async Task No_answer_within_the_time_out_is_a_timeout_error()
    {
        var handler = new RecordingHandler(async (_, token) =>
        {
            // Waits until the request's token is cancelled, which makes Task.Delay throw. The
            // return below is never reached, but it gives the lambda its result type.
            await Task.Delay(Timeout.Infinite, token);
            return RecordingHandler.Json("{}");
        });
        // The client's own 50 ms limit is the one that fires, since the HttpClient keeps its
        // default of 100 seconds.
        using var client = new UserPoolClient(Endpoint, "eu-west-1", "client1234", new HttpClient(handler), TimeSpan.FromMilliseconds(50));

        var error = await Assert.ThrowsAsync<UserPoolException>(() => client.ForgotPasswordAsync("a@b.org"));

        Assert.Equal((UserPoolErrorKind.Timeout, UserPoolErrorTypes.Timeout), (error.Kind, error.ErrorType));
        Assert.True(error.IsRetryable);
    }

    [Fact]
    public async Task The_time_out_of_a_supplied_http_client_is_a_timeout_error_too()
    {
        var handler = new RecordingHandler(async (_, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            return RecordingHandler.Json("{}");
        });
        // The reverse of the test above: the client has no limit of its own, so only the
        // HttpClient's 50 ms can end the call. HttpClient reports that as a cancelled task
        // although the caller cancelled nothing, and the client has to tell the two apart.
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromMilliseconds(50) };
        using var client = new UserPoolClient(Endpoint, "eu-west-1", "client1234", http, Timeout.InfiniteTimeSpan);

        var error = await Assert.ThrowsAsync<UserPoolException>(() => client.ForgotPasswordAsync("a@b.org"));

        Assert.Equal(UserPoolErrorKind.Timeout, error.Kind);
    }

    [Fact]
    public async Task Cancellation_by_the_caller_stays_a_cancellation()
    {
        // Completed once the handler has been entered, so the cancellation hits a request in
        // flight and not one that has yet to start. SetResult throws on a second call, so the
        // handler may run only once.
        var reached = new TaskCompletionSource();
        var handler = new RecordingHandler(async (_, token) =>
        {
            reached.SetResult();
            await Task.Delay(Timeout.Infinite, token);
            return RecordingHandler.Json("{}");
        });
        using var client = NewClient(handler);
        using var cancel = new CancellationTokenSource();

        var call = client.ForgotPasswordAsync("a@b.org", cancel.Token);
        await reached.Task;
        await cancel.CancelAsync();

        // ThrowsAny accepts derived types, which is needed because HTTP calls and Task.Delay
        // usually throw TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call);
    }

    /// <summary>
    /// Sets no time-out, so the client's default applies; tests about time-outs build their client
    /// themselves.
    /// </summary>
    private static UserPoolClient NewClient(RecordingHandler handler) =>
        new(Endpoint, "eu-west-1", "client1234", new HttpClient(handler));
}
