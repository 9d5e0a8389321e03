/*
 * Shows which participant is in which arm and lets a manager change it. Render joins four sources
 * by user id: participants, their arm assignments, the randomisation slots from Slots and the
 * history of changes. Change checks a posted form, overrides the assignment, records the change
 * and redirects back through Back. Slots also supplies the rows of the randomisation download on
 * the export page.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Study.Arms;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// Arms, for unblinded viewers: the balance over the counted participants, the randomisation list block by block,
/// each participant's arm, and every change. A manager changes an arm here, with a reason and a confirmation.
/// </summary>
public static class ArmsPage
{
    /// <summary>
    /// One place in the randomisation list; UserId is null while the slot is free.
    /// </summary>
    public sealed record Slot(long Seq, long Block, string Arm, string? UserId);

    /// <summary>
    /// Sorted by seq because callers rely on it: Render's GroupBy keeps the order in which blocks
    /// first appear, and the CSV download writes rows as they come. A null seq or block would throw
    /// at .Value.
    /// </summary>
    public static List<Slot> Slots(DashboardApp app) =>
        app.Db.Query("SELECT seq, block, arm, user_id FROM study_arm_slots ORDER BY seq",
            r => new Slot(r.Long(0)!.Value, r.Long(1)!.Value, r.Text(2)!, r.Text(3)));

    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var participants = app.Participants.All();
        var codes = participants.ToDictionary(p => p.UserId, p => p.Code, StringComparer.Ordinal);
        var arms = app.Arms.All().ToDictionary(a => a.UserId, StringComparer.Ordinal);
        // Participants without an assignment are left out here, so the bars can index arms
        // directly. They are missing from the total as well: with 30 counted and assigned, 10 of
        // them in one arm, its bar reads "10 of 30".
        var counted = participants.Where(p => p.Counts && arms.ContainsKey(p.UserId)).ToList();
        var body = new StringBuilder(Messages.For(http.Request));

        body.Append("<h2>Balance over the counted participants</h2>");
        var bars = StudyArm.All.Select(arm => (ArmName(arm), (double)counted.Count(p => arms[p.UserId].Arm == arm),
            $"{counted.Count(p => arms[p.UserId].Arm == arm)} of {counted.Count}")).ToList();
        body.Append("<div class=\"chart\" id=\"balance\">").Append(Svg.Bars(bars, "Participants per arm")).Append("</div>");

        body.Append("<h2>Participants</h2><div class=\"scroll\"><table id=\"arms\"><thead><tr><th>Code</th><th>Arm</th><th>How</th><th>Assigned</th><th>Last change</th>")
            .Append(viewer.IsManager ? "<th>Change the arm</th>" : "").Append("</tr></thead><tbody>");
        foreach (var p in participants)
        {
            // a stays null for a participant with no arm yet. The cells then show a dash, and no
            // option is preselected in the manager's form.
            arms.TryGetValue(p.UserId, out var a);
            var options = string.Join("", StudyArm.All.Select(w => $"<option value=\"{w}\"{(w == a?.Arm ? " selected" : "")}>{E(ArmName(w))}</option>"));
            var change = viewer.IsManager ? $"""
                <td class="forms"><form class="inline" method="post" action="/dashboard/arms/change">{Csrf(viewer)}<input type="hidden" name="code" value="{E(p.Code)}">
                <select name="arm" aria-label="New arm of {E(p.Code)}">{options}</select>
                <input type="text" class="short" name="reason" placeholder="reason" aria-label="Reason for {E(p.Code)}" maxlength="500">
                <label class="inline"><input type="checkbox" name="confirm" value="yes"> I confirm this change</label>
                <button type="submit" class="danger">Change arm</button></form></td>
                """ : "";
            // "Last change" is filled just for an overridden arm; for any other source it stays a
            // dash. The change cell is empty for non-managers, matching the header, which drops
            // that column under the same test.
            body.Append(CultureInfo.InvariantCulture, $"<tr data-code=\"{E(p.Code)}\"><td>{ParticipantLink(p.Code)}{(p.Pilot ? " <span class=\"badge pilot\">pilot</span>" : "")}</td>" +
                        $"<td class=\"arm\">{E(ArmName(a?.Arm))}</td><td>{E(a?.Source ?? "–")}</td><td>{Utc(a?.AssignedAtUtc)}</td><td>{Utc(a?.Source == ArmAssignment.Override ? a.UpdatedAtUtc : null)}</td>{change}</tr>");
        }
        body.Append("</tbody></table></div>");

        body.Append("<h2>Randomisation list</h2><p class=\"muted\">Permuted blocks of 3 or 6; each slot is given to the next participant who asks for an arm. " +
                    "<a href=\"/dashboard/export/randomisation.csv\">Download it (CSV)</a>.</p><div class=\"scroll\"><table id=\"blocks\"><thead><tr><th>Block</th><th>Slots (arm: participant)</th><th>Balance</th></tr></thead><tbody>");
        foreach (var block in Slots(app).GroupBy(s => s.Block))
        {
            // "free" means nobody has the slot; "(no code)" means a user id has it that is not
            // among the participants.
            var slots = string.Join(", ", block.Select(s => $"{ArmName(s.Arm)}: {(s.UserId is null ? "free" : codes.GetValueOrDefault(s.UserId, "(no code)"))}"));
            // Counts the block's slots whether taken or free, so it checks the list itself: a
            // block of 6 with each arm twice shows 2 for each.
            var balance = string.Join(" · ", StudyArm.All.Select(arm => $"{arm} {block.Count(s => s.Arm == arm)}"));
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{block.Key}</td><td class=\"wrap\">{E(slots)}</td><td>{E(balance)}</td></tr>");
        }
        body.Append("</tbody></table></div>");

        body.Append("<h2>Arm changes</h2><div class=\"scroll\"><table id=\"changes\"><thead><tr><th>When</th><th>Participant</th><th>From</th><th>To</th><th>Who</th><th>Why</th></tr></thead><tbody>");
        // FidelityPage.Judge uses this same history to work out which arm a participant was in
        // when a session began.
        var changes = app.ArmChanges.All();
        foreach (var c in changes)
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Utc(c.At)}</td><td>{E(codes.GetValueOrDefault(c.UserId, "(no code)"))}</td><td>{E(ArmName(c.FromArm))}</td><td>{E(ArmName(c.ToArm))}</td><td>{E(c.Actor)}</td><td class=\"wrap\">{E(c.Reason)}</td></tr>");
        if (changes.Count == 0) body.Append("<tr><td colspan=\"6\" class=\"muted\">No arm has been changed.</td></tr>");
        body.Append("</tbody></table></div>");
        return Gate.Html(Layout.Page("Arms", viewer, body.ToString(), "Arms"));
    }

    private static IResult Back(string msg) => Results.Redirect("/dashboard/arms?msg=" + msg);

    /// <summary>
    /// Checks run from participant to arm, reason, confirmation and lastly whether the arm differs.
    /// Any failure returns before something is written.
    /// </summary>
    public static IResult Change(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        if (app.Participants.ByCode(form["code"].ToString()) is not { } p) return Back("no-participant");
        var arm = form["arm"].ToString();
        if (!StudyArm.IsKnown(arm)) return Back("bad-arm");
        var reason = form["reason"].ToString().Trim();
        if (reason.Length == 0) return Back("reason-needed");
        // An unticked checkbox is not sent by the browser, so a missing field lands here as well.
        if (form["confirm"] != "yes") return Back("confirm-needed");
        // Has to be read before Override, since the change record needs the old arm. It is null
        // for a participant without an assignment; the record then has no "from" arm and the
        // same-arm check does not apply.
        var before = app.Arms.Find(p.UserId);
        if (before?.Arm == arm) return Back("arm-same");
        app.Arms.Override(p.UserId, arm);
        // Cuts the reason to its first 500 characters, the form's maxlength, which binds the
        // browser but not the request. Math.Min keeps the range valid for shorter texts.
        app.RecordArmChange(p.UserId, viewer.Username, before?.Arm, arm, reason[..Math.Min(reason.Length, 500)]);
        app.Log($"Dashboard: arm of {p.Code} changed by {viewer.Username}");
        return Back("arm-changed");
    }
}
