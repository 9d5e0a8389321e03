/*
 * Lists the participants with their consent records and takes the changes managers make to them.
 * Render writes the table and, for managers, the forms of ManagerForms in each row. Those forms
 * carry the fields that SetCode, SetPilot and Withdraw read: each finds the participant by the
 * posted code, makes the change, writes the audit entry and ends in Back. Back redirects to the
 * list with a message key, which Messages.For turns into the banner on the next Render, so
 * reloading that page does not post the form again.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// The participants with their study codes, pilot flags, withdrawals and consent records. Managers change codes and
/// flags and withdraw participants here, each change audited.
/// </summary>
public static class ParticipantsPage
{
    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var participants = app.Participants.All();
        var consents = app.Consents.All();
        // Holds only users with at least one played session; the table reads it with
        // GetValueOrDefault, so the others show 0.
        var sessions = app.Reader.Sessions().Where(s => s.Played).GroupBy(s => s.UserId).ToDictionary(g => g.Key, g => g.Count());
        var body = new StringBuilder(Messages.For(http.Request));
        body.Append(CultureInfo.InvariantCulture, $"""
            <p class="muted">Each participant has a study code, given when the backend first meets them (their first sign-in) and changeable by a manager at enrolment;
            the pool's user id is never shown. Pilot and test participants are left out of figures and exports unless asked for.
            {(app.Consents.Available ? "" : "Consent records are kept by the remote user pool and are not shown here.")}</p>
            <div class="scroll"><table id="participants"><thead><tr><th>Code</th><th>First seen</th><th class="num">Sessions</th><th>Flags</th>
            <th>Consent (sign-up)</th>{(viewer.IsManager ? "<th>Change</th>" : "")}</tr></thead><tbody>
            """);
        foreach (var p in participants)
        {
            // Leaves consent null when there is no record for this user, and the cell then shows a
            // dash.
            consents.TryGetValue(p.UserId, out var consent);
            var flags = (p.Pilot ? "<span class=\"badge pilot\">pilot</span> " : "")
                + (p.Withdrawn ? $"<span class=\"badge\">withdrawn {Utc(p.WithdrawnAt)}, data {E(p.WithdrawalData)}</span>" : "");
            var consentText = consent is null ? "–"
                : $"terms accepted and data use {E(ConsentRecords.Describe(consent.DataConsent))} at {Utc(consent.SignedUpAt)}{(consent.Confirmed ? "" : " (e-mail not confirmed)")}";
            // The cell with the forms depends on the same IsManager test as its header; change
            // both together or the columns shift.
            body.Append(CultureInfo.InvariantCulture, $"""
                <tr data-code="{E(p.Code)}"><td>{ParticipantLink(p.Code)}</td><td>{Utc(p.FirstSeen)}</td><td class="num">{sessions.GetValueOrDefault(p.UserId)}</td>
                <td>{flags}</td><td>{consentText}</td>{(viewer.IsManager ? "<td class=\"forms\">" + ManagerForms(viewer, p) + "</td>" : "")}</tr>
                """);
        }
        if (participants.Count == 0) body.Append("<tr><td colspan=\"6\" class=\"muted\">No participant has signed in yet.</td></tr>");
        body.Append("</tbody></table></div>");
        body.Append("<p><a class=\"button secondary\" href=\"/dashboard/export/consents.csv\">Download the consent records (CSV)</a></p>");
        return Gate.Html(Layout.Page("Participants", viewer, body.ToString(), "Participants"));
    }

    /// <summary>
    /// Each form is posted on its own, so the Csrf markup and the participant's present code are
    /// repeated in all of them.
    /// </summary>
    private static string ManagerForms(Viewer viewer, Participant p)
    {
        var hidden = $"{Csrf(viewer)}<input type=\"hidden\" name=\"code\" value=\"{E(p.Code)}\">";
        // The hidden pilot field holds the state to be set, not the present one: a pilot's form
        // sends 0. Sending the same form twice therefore ends in the same state instead of
        // switching back.
        var forms = $"""
            <form class="inline" method="post" action="/dashboard/participants/code">{hidden}
            <input type="text" class="short" name="newcode" value="{E(p.Code)}" aria-label="New code for {E(p.Code)}"><button type="submit" class="secondary">Set code</button></form>
            <form class="inline" method="post" action="/dashboard/participants/pilot">{hidden}<input type="hidden" name="pilot" value="{(p.Pilot ? "0" : "1")}">
            <button type="submit" class="secondary">{(p.Pilot ? "Not a pilot" : "Mark as pilot")}</button></form>
            """;
        // A withdrawn participant gets no form to withdraw again; Withdraw tests this once more,
        // as the list in the browser may be older than the change.
        if (!p.Withdrawn)
            forms += $"""
                <form class="inline" method="post" action="/dashboard/participants/withdraw">{hidden}
                <select name="data" aria-label="Data of {E(p.Code)}"><option value="keep">keep their data</option><option value="delete">delete their events</option></select>
                <label class="inline"><input type="checkbox" name="confirm" value="yes"> confirm</label>
                <button type="submit" class="danger">Withdraw</button></form>
                """;
        return forms;
    }

    /// <summary>
    /// msg goes into the address unencoded and has to be a key of Messages, so pass only fixed keys
    /// made of letters and dashes.
    /// </summary>
    private static IResult Back(string msg) => Results.Redirect("/dashboard/participants?msg=" + msg);

    /// <summary>
    /// The form of the code is tested before the store is asked to set it, and both refusals share
    /// one message. The audit entry follows only a successful change, so a refused code leaves
    /// none.
    /// </summary>
    public static IResult SetCode(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        if (app.Participants.ByCode(form["code"].ToString()) is not { } p) return Back("no-participant");
        var code = form["newcode"].ToString().Trim();
        if (ParticipantStore.CodeProblem(code) is not null || !app.Participants.TrySetCode(p.UserId, code)) return Back("code-taken");
        app.Audit.Write(viewer.Username, "study code changed", $"{p.Code} to {code}");
        return Back("code-set");
    }

    public static IResult SetPilot(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        if (app.Participants.ByCode(form["code"].ToString()) is not { } p) return Back("no-participant");
        // Anything but 1, a missing field included, clears the flag.
        var pilot = form["pilot"] == "1";
        app.Participants.SetPilot(p.UserId, pilot);
        app.Audit.Write(viewer.Username, "pilot flag changed", $"{p.Code} {(pilot ? "marked as pilot" : "no longer a pilot")}");
        return Back("pilot-set");
    }

    public static IResult Withdraw(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        // A participant who is already withdrawn is answered like an unknown one, so a form posted
        // a second time neither repeats the withdrawal nor adds an audit entry.
        if (app.Participants.ByCode(form["code"].ToString()) is not { } p || p.Withdrawn) return Back("no-participant");
        // The browser leaves an unticked box out of the form, so a missing field means not
        // confirmed. This comes before any change is made.
        if (form["confirm"] != "yes") return Back("confirm-needed");
        // Events are deleted only on the exact word; any other or missing value keeps them.
        var delete = form["data"] == "delete";
        app.Participants.Withdraw(p.UserId, viewer.Username, delete);
        app.Audit.Write(viewer.Username, "participant withdrawn", $"{p.Code}, data {(delete ? "deleted" : "kept")}");
        return Back(delete ? "withdrawn-deleted" : "withdrawn");
    }
}
