/*
 * Turns the msg key that a redirect leaves in the address into the banner at the top of the next
 * page. A handler such as ParticipantsPage.SetCode redirects with a key, and the page it leads to
 * calls For while building its body; For looks the key up and lets Layout.Notice write the text.
 */
namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// What a page says after a change. The address carries only a key from this list, so no text of a request can be
/// made to appear on a page through a link.
/// </summary>
public static class Messages
{
    /// <summary>
    /// The keys are shared with the handlers that redirect, and they match exactly, with case. A
    /// key spelt differently on either side shows no banner and raises no error.
    /// </summary>
    private static readonly Dictionary<string, (string Text, bool Error)> Known = new()
    {
        ["account-created"] = ("The account was created.", false),
        ["account-exists"] = ("An account with that user name exists already.", true),
        ["role-changed"] = ("The role was changed; the account's sessions were ended.", false),
        ["unlocked"] = ("The account was unlocked.", false),
        ["disabled"] = ("The account was disabled and its sessions ended.", false),
        ["enabled"] = ("The account was enabled.", false),
        ["password-set"] = ("The password was set; the account's sessions were ended.", false),
        ["last-manager"] = ("The last enabled manager cannot be demoted or disabled.", true),
        ["bad-name"] = ("A user name has 3 to 64 characters: lower-case letters, digits and . _ - @.", true),
        ["bad-password"] = ("A password needs at least 12 characters, and more than a few different ones.", true),
        ["bad-role"] = ("Choose one of the three roles.", true),
        ["no-account"] = ("There is no such account.", true),
        ["code-set"] = ("The study code was changed.", false),
        ["code-taken"] = ("That study code is taken or not valid (1 to 20 letters, digits or \"-\").", true),
        ["pilot-set"] = ("The pilot flag was changed.", false),
        ["withdrawn"] = ("The participant was withdrawn.", false),
        ["withdrawn-deleted"] = ("The participant was withdrawn and their events deleted.", false),
        ["confirm-needed"] = ("Tick the confirmation box to make this change.", true),
        ["reason-needed"] = ("Give a reason for the change (it goes into the audit log).", true),
        ["arm-changed"] = ("The arm was changed and written to the audit log.", false),
        ["arm-same"] = ("The participant is in that arm already.", true),
        ["bad-arm"] = ("Choose one of the three arms.", true),
        ["no-participant"] = ("There is no such participant.", true),
    };

    /// <summary>
    /// A missing msg reads as an empty string and a repeated one as its values joined by commas;
    /// neither is a key in the table, so both give no banner, just as an unknown key does.
    /// </summary>
    public static string For(HttpRequest request) =>
        Known.TryGetValue(request.Query["msg"].ToString(), out var m) ? Layout.Notice(m.Text, m.Error) : "";
}
