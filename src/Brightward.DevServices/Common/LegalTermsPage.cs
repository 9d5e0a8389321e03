namespace Brightward.DevServices.Common;

/// <summary>
/// The legal-terms page the game links to when it runs on the local services. A study points
/// Legal:TermsUrl at its own approved text; this page says so plainly rather than inventing terms.
/// </summary>
public static class LegalTermsPage
{
    public const string Path = "/legal/terms";

    public const string Html = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Brightward – study terms</title>
        <style>body{font-family:Inter,system-ui,sans-serif;max-width:40rem;margin:3rem auto;padding:0 1rem;color:#2C3447;line-height:1.5}
        h1{font-size:1.6rem}.note{background:#EEF2F8;border-radius:12px;padding:1rem}</style></head>
        <body><h1>Brightward study terms</h1>
        <p class="note">This copy of Brightward runs on the local services of this computer, for trying the game out
        or for a study team's own testing. No data leaves this computer.</p>
        <p>In a study, the study team gives you its participant information sheet and consent form, and this link
        opens them instead. Please ask the study team if you have questions about how your data is used.</p>
        </body></html>
        """;
}
