/*
 * Wraps the markup a page has built in the dashboard's shared HTML document, and makes the
 * one-line status banner shown after a change. A page's Render method collects its body in a
 * StringBuilder, hands the finished text to Page with a title, the viewer and the menu label to
 * highlight, and passes the result to Gate.Html. Page gets the menu from Nav and adds the sign-out
 * form; Messages.For calls Notice for the banner. Css styles the class names that the pages write
 * into their markup, so the two have to change together. The class keeps no changing state.
 */
using Brightward.DevServices.Dashboard.Security;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>The frame of every page: the study's name, the navigation the viewer's role allows, and sign-out.</summary>
public static class Layout
{
    /// <summary>
    /// Title, user name and role go through E, but body is inserted exactly as it stands, so a
    /// caller must already have passed the data in it through E. A null viewer gives the bare
    /// frame: Nav and Csrf both need a viewer, so neither is called and the header holds just the
    /// brand.
    /// </summary>
    public static string Page(string title, Viewer? viewer, string body, string active = "")
    {
        var nav = viewer is null ? "" : Nav(viewer, active);
        // Signing out is a posted form because it has to carry what Csrf writes for this viewer; a
        // plain link would send a GET without it.
        var who = viewer is null ? "" : $"""
            <form class="signout" method="post" action="/dashboard/signout">{Csrf(viewer)}
            <span class="who">{E(viewer.Username)} · {E(viewer.Role)}</span> <button type="submit">Sign out</button></form>
            """;
        return $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{E(title)} · Brightward study</title>
            <link rel="stylesheet" href="/dashboard/assets/dashboard.css">
            </head><body>
            <header><div class="brand">Brightward study</div>{nav}{who}</header>
            <main><h1>{E(title)}</h1>
            {body}
            </main></body></html>
            """;
    }

    /// <summary>
    /// Builds the menu in list order, which is also the order on screen, so an entry added for some
    /// roles must be inserted at its place. Leaving an entry out only shapes the menu; whether the
    /// page itself may be opened is not decided here.
    /// </summary>
    private static string Nav(Viewer viewer, string active)
    {
        var items = new List<(string Href, string Label)>
        {
            ("/dashboard/", "Overview"),
            ("/dashboard/participants", "Participants"),
            ("/dashboard/quality", "Data quality"),
            ("/dashboard/fidelity", "Fidelity"),
            ("/dashboard/timing", "Timing"),
        };
        if (viewer.SeesArms) items.Add(("/dashboard/arms", "Arms"));
        items.Add(("/dashboard/export", "Export"));
        if (viewer.IsManager)
        {
            items.Add(("/dashboard/accounts", "Accounts"));
            items.Add(("/dashboard/audit", "Audit log"));
        }
        // The highlighted entry is found by comparing its label with active, exactly and with
        // case. A page therefore passes the label, not its title or address: a participant's own
        // page is titled with the study code but passes "Participants". Renaming a label without
        // changing the pages that pass it makes the highlight vanish with no error.
        var links = items.Select(i => $"<a href=\"{i.Href}\"{(i.Label == active ? " class=\"active\" aria-current=\"page\"" : "")}>{E(i.Label)}</a>");
        return "<nav>" + string.Join("", links) + "</nav>";
    }

    /// <summary>
    /// Null or empty text gives an empty string, so a caller can add the result to a page without
    /// testing it first. The text goes through E, so it is for plain words and not for markup. The
    /// error flag changes the class, and with it the colours, and nothing else.
    /// </summary>
    public static string Notice(string? text, bool error = false) =>
        string.IsNullOrEmpty(text) ? "" : $"<p class=\"{(error ? "error" : "notice")}\" role=\"status\">{E(text)}</p>";

    /// <summary>
    /// A raw string without interpolation, so the CSS braces stand for themselves; a $ in front
    /// would turn them into holes. Rule order matters: the second .signout rule overrides the left
    /// margin of the first, and the media rules come last to win over equally specific ones. With a
    /// 16px root font, main leaves about 1141px for content: six cards of 170px with 12.8px gaps
    /// need 1084px and fit in one row, while charts of 440px fit two abreast. The inner min(100%,
    /// 440px) lets a chart shrink on a narrower screen instead of overflowing.
    /// </summary>
    public const string Css = """
        :root { --sky:#e8f4fb; --ink:#1d2a3a; --muted:#5b6b7d; --line:#cfdbe6; --panel:#ffffff; --accent:#2f6fb0; --gold:#c98a10;
                --ok:#2e8b57; --warn:#c0392b; --warnbg:#fdecea; --amber:#e5a50a; }
        * { box-sizing: border-box; }
        html { background:#f4f9fc; }
        body { margin:0; min-height:100vh; font-family: Inter, "Segoe UI", Roboto, Helvetica, Arial, sans-serif; font-size:15px; color:var(--ink);
               background: linear-gradient(180deg, #dff0fa 0%, #f4f9fc 240px); }
        header { display:flex; flex-wrap:wrap; align-items:center; gap:.5rem 1.2rem; padding:.6rem 1.2rem; background:#1f4e79; color:#fff; }
        .brand { font-weight:700; letter-spacing:.02em; }
        nav { display:flex; flex-wrap:wrap; gap:.2rem; flex:1; }
        nav a { color:#dceaf7; text-decoration:none; padding:.35rem .6rem; border-radius:6px; }
        nav a.active, nav a:hover { background:rgba(255,255,255,.16); color:#fff; }
        .signout { display:flex; align-items:center; gap:.5rem; margin:0; }
        .who { color:#dceaf7; font-size:.9rem; }
        main { max-width:1180px; margin:0 auto; padding:1rem 1.2rem 3rem; }
        h1 { font-size:1.5rem; margin:.6rem 0 1rem; }
        h2 { font-size:1.15rem; margin:1.6rem 0 .6rem; }
        .cards { display:grid; grid-template-columns:repeat(auto-fit, minmax(170px, 1fr)); gap:.8rem; }
        .card { background:var(--panel); border:1px solid var(--line); border-radius:10px; padding:.8rem 1rem; box-shadow:0 1px 2px rgba(0,0,0,.04); }
        .card .figure { font-size:1.8rem; font-weight:700; font-variant-numeric:tabular-nums; }
        .card .label { color:var(--muted); font-size:.9rem; }
        .scroll { overflow-x:auto; background:var(--panel); border:1px solid var(--line); border-radius:10px; }
        table { border-collapse:collapse; width:100%; font-variant-numeric:tabular-nums; }
        th, td { text-align:left; padding:.45rem .6rem; border-bottom:1px solid var(--line); white-space:nowrap; }
        th { background:#f0f6fb; font-weight:600; font-size:.88rem; color:#33465a; }
        tr.behind td, tr.flag td { background:var(--warnbg); }
        td.num, th.num { text-align:right; }
        td.wrap { white-space:normal; min-width:16rem; }
        label.inline { display:inline-flex; gap:.3rem; align-items:center; margin:0; font-weight:400; }
        .badge { display:inline-block; padding:.05rem .45rem; border-radius:999px; font-size:.8rem; background:#e7eef5; color:#33465a; }
        .badge.warn { background:var(--warn); color:#fff; }
        .badge.ok { background:var(--ok); color:#fff; }
        .badge.pilot { background:var(--amber); color:#1d2a3a; }
        .notice { background:#e8f5ec; border:1px solid #b9dfc5; padding:.6rem .8rem; border-radius:8px; }
        .error { background:var(--warnbg); border:1px solid #f0b8b1; padding:.6rem .8rem; border-radius:8px; }
        .muted { color:var(--muted); }
        form.inline { display:inline-flex; flex-wrap:wrap; gap:.4rem; align-items:center; margin:0; }
        .panel { background:var(--panel); border:1px solid var(--line); border-radius:10px; padding:1rem; margin:.8rem 0; }
        label { display:block; margin:.4rem 0 .2rem; font-weight:600; font-size:.9rem; }
        input[type=text], input[type=password], input[type=date], input[type=datetime-local], select, textarea {
            font:inherit; padding:.45rem .55rem; border:1px solid #aebdcc; border-radius:6px; min-width:12rem; background:#fff; }
        textarea { width:100%; min-height:4rem; }
        input.short { min-width:0; width:7rem; }
        td.forms { white-space:normal; min-width:18rem; }
        td.forms form { margin:.15rem 0; }
        button, .button { font:inherit; padding:.45rem .9rem; border-radius:6px; border:1px solid #1f4e79; background:var(--accent); color:#fff;
            cursor:pointer; text-decoration:none; display:inline-block; }
        button:active, .button:active { transform:translateY(1px); background:#245a91; }
        button.secondary, .button.secondary { background:#fff; color:var(--accent); }
        button.danger { background:var(--warn); border-color:#8e2a20; }
        .signin { max-width:380px; margin:3rem auto; }
        .chart { background:var(--panel); border:1px solid var(--line); border-radius:10px; padding:.6rem; overflow-x:auto; }
        .chart svg { display:block; max-width:100%; height:auto; }
        .charts { display:grid; grid-template-columns:repeat(auto-fit, minmax(min(100%, 440px), 1fr)); gap:.8rem; margin-top:.8rem; }
        .charts figure { margin:0; }
        .charts figcaption { font-size:.88rem; color:#33465a; margin:0 0 .3rem; }
        dl.dict dt { font-weight:700; margin-top:.8rem; font-family:ui-monospace, Menlo, Consolas, monospace; }
        dl.dict dd { margin:.2rem 0 0 1rem; }
        .signout { margin-left:auto; }
        @media (max-width: 900px) { nav { order:3; flex-basis:100%; } }
        @media (max-width: 800px) { body { font-size:16px; } main { padding:.8rem; } th, td { padding:.5rem; } }
        """;
}
