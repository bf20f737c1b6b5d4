/*
 * Holds the look of the operator pages as one constant string, which the route mapped in
 * OperatorConsole.MapOperatorConsole returns as text/css. The content security policy set there
 * allows styles from the service's own address only, so a style block or style attribute in a page
 * would be ignored by the browser; a new look needs a class here. The route is mapped apart from
 * the Razor pages, so their folder's sign-in policy does not cover it.
 */
namespace Threemill.Server.Operator;

/// <summary>The console's one style sheet, served from /operator/console.css (the pages allow no inline styles).</summary>
internal static class ConsoleStyle
{
    /// <summary>
    /// Colours named in :root change everywhere var() uses them; the header and message backgrounds
    /// are literals to change separately. Specificity matters more than order: "header button"
    /// beats the later "button" rule, and an element with "msg bad" also takes the bold weight of
    /// the plain .bad rule, while "msg good" stays normal. Tiles fit as many 160px columns as the
    /// width allows: main leaves 1280 - 48 = 1232px, and seven columns with six 14px gaps need
    /// 1204px. The closing quotes set the indentation stripped from each line, so no line may start
    /// left of them.
    /// </summary>
    public const string Css = """
        :root { --ink: #1d2430; --muted: #5b6575; --line: #d8dde6; --bg: #f4f6f9; --card: #fff; --accent: #1f6feb; --bad: #b42318; --good: #1a7f37; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.45 system-ui, -apple-system, "Segoe UI", sans-serif; color: var(--ink); background: var(--bg); }
        header { background: #16202e; color: #fff; padding: 0 24px; display: flex; align-items: center; gap: 28px; height: 52px; }
        header .brand { font-weight: 700; letter-spacing: .02em; }
        header nav { display: flex; gap: 4px; flex: 1; }
        header nav a { color: #c9d3e3; text-decoration: none; padding: 6px 12px; border-radius: 6px; }
        header nav a.here, header nav a:hover { background: #2a3950; color: #fff; }
        header form { margin: 0; }
        header button { background: transparent; color: #c9d3e3; border: 1px solid #3a4a63; }
        main { max-width: 1280px; margin: 24px auto; padding: 0 24px; }
        h1 { font-size: 22px; margin: 0 0 16px; }
        h2 { font-size: 17px; margin: 0 0 12px; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 18px 20px; margin-bottom: 18px; overflow-x: auto; }
        .tiles { display: grid; grid-template-columns: repeat(auto-fit, minmax(160px, 1fr)); gap: 14px; margin-bottom: 18px; }
        .tile { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 14px 16px; }
        .tile .n { font-size: 28px; font-weight: 700; }
        .tile .l { color: var(--muted); font-size: 13px; }
        table { width: 100%; border-collapse: collapse; }
        th, td { text-align: left; padding: 7px 10px; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { font-size: 12px; text-transform: uppercase; letter-spacing: .04em; color: var(--muted); font-weight: 600; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        td.id, button { white-space: nowrap; }
        code, .id { font-family: ui-monospace, "SFMono-Regular", Menlo, monospace; font-size: 13px; }
        form.inline { display: inline; margin: 0; }
        .row { display: flex; gap: 10px; align-items: end; flex-wrap: wrap; }
        label { display: flex; flex-direction: column; font-size: 13px; color: var(--muted); gap: 4px; }
        input, select { font: inherit; padding: 7px 9px; border: 1px solid #b9c1ce; border-radius: 6px; background: #fff; color: var(--ink); }
        input.wide { min-width: 320px; }
        button { font: inherit; padding: 7px 14px; border-radius: 6px; border: 1px solid var(--accent); background: var(--accent); color: #fff; cursor: pointer; }
        button.quiet { background: #fff; color: var(--bad); border-color: #e3b4b0; }
        .msg { padding: 10px 14px; border-radius: 8px; margin-bottom: 16px; }
        .msg.bad { background: #fdecea; color: var(--bad); border: 1px solid #f3c2bd; }
        .msg.good { background: #e9f7ee; color: var(--good); border: 1px solid #b9e3c7; }
        .ok { color: var(--good); font-weight: 600; }
        .bad { color: var(--bad); font-weight: 600; }
        .muted { color: var(--muted); }
        .plus { color: var(--good); }
        .minus { color: var(--bad); }
        td.title { min-width: 200px; }
        img.thumb { max-height: 48px; max-width: 120px; border: 1px solid var(--line); border-radius: 4px; background: #eee; }
        .signin { max-width: 380px; margin: 12vh auto; }
        .signin input { width: 100%; }
        .pager { display: flex; gap: 12px; margin-top: 12px; }
        """;
}
