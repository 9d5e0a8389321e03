using Brightward.Engine;
using Brightward.UserPool;

namespace Brightward.Game.Accounts;

/// <summary>Starting service calls, and reading their failures in a form fit for the screen and the log.</summary>
public sealed partial class LoginFlowManager
{
    readonly List<Task> inFlight = new();

    /// <summary>The service calls still running (a host or test may wait on them; the flow itself polls once a frame).</summary>
    public IReadOnlyList<Task> callsInFlight
    {
        get
        {
            inFlight.RemoveAll(t => t.IsCompleted);
            return inFlight.ToArray();
        }
    }

    /// <summary>Starts a call in the background; a pool left unconfigured or a call that throws at once gives a failed task.</summary>
    Task<T> Call<T>(Func<UserPoolClient, SrpAuthenticator, Task<T>> start)
    {
        Task<T> task;
        if (provider == null || authenticator == null)
        {
            task = Task.FromException<T>(new UserPoolException(UserPoolErrorKind.InvalidResponse, AccountMessages.NotConfigured,
                AccountMessages.NotConfiguredMessage));
        }
        else
        {
            try { task = start(provider, authenticator); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { task = Task.FromException<T>(e); }
        }
        inFlight.Add(task);
        return task;
    }

    /// <summary>
    /// Waits for the call, always into a later frame: an answer already there is read in the same frame as one
    /// that arrives a moment later, so how quickly a service answers never moves the game by a frame.
    /// </summary>
    static IEnumerator<Wait?> Completion(Task task)
    {
        yield return Wait.Until(() => task.IsCompleted);
    }

    /// <summary>The error a finished call failed with (the first wrapped one), or null when it succeeded.</summary>
    static Exception? Failure(Task task)
    {
        if (task.IsCanceled) return new OperationCanceledException("The request was cancelled.");
        if (!task.IsFaulted) return null;
        var e = task.Exception!;
        return e.InnerExceptions.Count > 0 ? e.InnerExceptions[0] : e;
    }

    /// <summary>
    /// One line naming the failed step and the error's kind and message. Only messages are written, never requests
    /// or stack data, so neither a password nor a token can reach the log.
    /// </summary>
    static void LogFailure(string step, Exception error, bool withInner = false)
    {
        var kind = error is UserPoolException u ? u.ErrorType : error.GetType().Name;
        Log.Error(step + " failed: " + kind + ": " + error.Message);
        if (withInner && error.InnerException is { } inner)
            Log.Error(step + " failed, inner error: " + inner.GetType().Name + ": " + inner.Message);
    }
}
