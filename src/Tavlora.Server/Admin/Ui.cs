/*
 * Holds the formatting helpers and the stylesheet that the server's HTML pages share. N and Time
 * are pure functions that turn a number or a stored millisecond timestamp into text, with the
 * invariant culture, so the output does not depend on the locale of the machine. Style is a
 * constant string of CSS whose selectors are a contract with the markup: renaming a class here has
 * no compile-time effect on pages that still use the old name.
 */
using System.Globalization;

namespace Tavlora.Server.Admin;

/// <summary>The look shared by the server's pages (one stylesheet) and how they show numbers and times.</summary>
internal static class Ui
{
    /// <summary>
    /// Groups digits in threes with commas whatever the server's locale: 1234567 gives "1,234,567"
    /// and -1500 gives "-1,500". The comma between the two digit placeholders switches grouping on,
    /// and the final 0 forces at least one digit, so zero shows as "0"; with "#" alone it would be
    /// an empty string.
    /// </summary>
    public static string N(long v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes milliseconds since the Unix epoch, not seconds: 0 gives "1970-01-01 00:00 UTC".
    /// Seconds are cut off, not rounded, so 59999 still shows 00:00. The quotes make UTC literal
    /// text in the format, and MM is the month while mm is the minute. The invariant culture also
    /// fixes the calendar; a culture with another calendar could print a different year. A value
    /// outside the years 1 to 9999 makes FromUnixTimeMilliseconds throw.
    /// </summary>
    public static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// The string is raw and not interpolated, so CSS braces need no escaping. Colours come mostly
    /// from the :root variables, but some are repeated as literals: changing --brand2 leaves the
    /// #8a5cf6 in .center as it is. In the conic gradients a start of 0 is clamped to the previous
    /// stop, which gives four hard-edged quarters. The avatar picker hides its inputs and marks the
    /// choice with "input:checked + img", so the img must directly follow its input. In .bar, i is
    /// the fill and b a fixed marker at 50%, both positioned against .bar.
    /// </summary>
    internal const string Style = """
        :root { --ink:#1d2433; --muted:#6b7386; --line:#e3e7ef; --bg:#f4f6fb; --card:#fff; --brand:#5b3cc4; --brand2:#8a5cf6; --good:#138a52; --bad:#c0392b; }
        * { box-sizing: border-box; }
        body { margin:0; font: 15px/1.5 "Inter", "Segoe UI", "Helvetica Neue", Arial, sans-serif; color:var(--ink); background:var(--bg); }
        header.top { background: linear-gradient(120deg, #3b1f9e, var(--brand2)); color:#fff; padding: 0 32px; height:60px; display:flex; align-items:center; gap:28px; box-shadow:0 2px 8px rgba(40,20,120,.25); }
        header.top .logo { font-weight:800; font-size:20px; letter-spacing:.5px; display:flex; align-items:center; gap:10px; }
        header.top .logo i { display:inline-block; width:26px; height:26px; border-radius:7px; background: conic-gradient(#e74c3c 0 25%, #27ae60 0 50%, #f1c40f 0 75%, #3498db 0); box-shadow: inset 0 0 0 3px rgba(255,255,255,.85); }
        header.top nav a { color:rgba(255,255,255,.82); text-decoration:none; margin-right:18px; font-weight:600; }
        header.top nav a.on, header.top nav a:hover { color:#fff; border-bottom:2px solid #fff; padding-bottom:3px; }
        header.top form { margin-left:auto; }
        header.top .who { margin-left:auto; font-size:13px; opacity:.9; }
        main { max-width: 1100px; margin: 28px auto; padding: 0 24px; }
        h1 { font-size: 24px; margin: 0 0 18px; }
        h2 { font-size: 17px; margin: 0 0 12px; }
        .card { background:var(--card); border:1px solid var(--line); border-radius:12px; padding:20px 22px; margin-bottom:20px; box-shadow:0 1px 2px rgba(20,30,60,.04); }
        .grid { display:grid; grid-template-columns: repeat(auto-fit, minmax(200px, 1fr)); gap:16px; margin-bottom:20px; }
        .stat { background:var(--card); border:1px solid var(--line); border-radius:12px; padding:16px 18px; }
        .stat .k { color:var(--muted); font-size:12px; text-transform:uppercase; letter-spacing:.6px; }
        .stat .v { font-size:26px; font-weight:700; margin-top:4px; }
        table { width:100%; border-collapse: collapse; }
        th, td { text-align:left; padding:10px 12px; border-bottom:1px solid var(--line); font-size:14px; }
        th { color:var(--muted); font-weight:600; font-size:12px; text-transform:uppercase; letter-spacing:.5px; background:#fafbfe; }
        tr:hover td { background:#faf8ff; }
        td.num, th.num { text-align:right; font-variant-numeric: tabular-nums; }
        .plus { color:var(--good); font-weight:600; } .minus { color:var(--bad); font-weight:600; }
        a { color:var(--brand); }
        input[type=text], input[type=password], input[type=number], input[type=search] { font:inherit; padding:9px 12px; border:1px solid #cfd5e2; border-radius:8px; min-width:220px; background:#fff; }
        input:focus { outline: 2px solid var(--brand2); border-color: transparent; }
        button, .btn { font:inherit; font-weight:600; padding:9px 18px; border:0; border-radius:8px; background:var(--brand); color:#fff; cursor:pointer; text-decoration:none; display:inline-block; }
        button.ghost { background:rgba(255,255,255,.15); border:1px solid rgba(255,255,255,.4); padding:6px 14px; }
        button:hover { filter:brightness(1.08); }
        form.row { display:flex; gap:10px; flex-wrap:wrap; align-items:end; }
        label { display:block; font-size:13px; color:var(--muted); margin-bottom:4px; font-weight:600; }
        .pill { display:inline-block; padding:2px 10px; border-radius:999px; font-size:12px; font-weight:600; background:#ede8ff; color:#4b2fb0; }
        .pill.guest { background:#e8f4ff; color:#1f5f99; } .pill.social { background:#e7f8ef; color:#17794a; }
        .note { padding:10px 14px; border-radius:8px; margin-bottom:16px; font-weight:600; }
        .note.ok { background:#e7f8ef; color:#17794a; } .note.err { background:#fdecea; color:#a93226; }
        .muted { color:var(--muted); }
        .dot { display:inline-block; width:12px; height:12px; border-radius:50%; vertical-align:middle; box-shadow: inset 0 0 0 2px rgba(0,0,0,.15); }
        .turns { display:grid; grid-template-columns: repeat(auto-fill, minmax(250px, 1fr)); gap:16px; }
        .turn { margin:0; padding:14px 16px; display:flex; flex-direction:column; gap:10px; }
        .turn h2 { font-size:14px; margin:0; } .turn ol { margin:0; padding-left:18px; font-size:13px; color:var(--muted); flex:1; }
        .turn svg.board { width:100%; height:auto; display:block; }
        .bar { position:relative; height:14px; background:#eef1f7; border-radius:7px; overflow:hidden; }
        .bar i { position:absolute; left:0; top:0; bottom:0; background: linear-gradient(90deg, var(--brand), var(--brand2)); border-radius:7px; max-width:100%; }
        .bar b { position:absolute; left:50%; top:-2px; bottom:-2px; width:2px; background:var(--ink); opacity:.5; }
        .center { min-height: 100vh; display:flex; align-items:center; justify-content:center; background: radial-gradient(circle at 20% 20%, #8a5cf6 0, transparent 45%), radial-gradient(circle at 80% 80%, #3b1f9e 0, transparent 50%), #241463; }
        .center .card { width: 400px; padding: 30px 32px; box-shadow: 0 20px 60px rgba(0,0,0,.35); }
        .center .card input { width:100%; margin-bottom:14px; }
        .center .card button { width:100%; padding:11px; }
        .brand { display:flex; align-items:center; gap:10px; font-weight:800; font-size:22px; margin-bottom:6px; }
        .brand i { display:inline-block; width:30px; height:30px; border-radius:8px; background: conic-gradient(#e74c3c 0 25%, #27ae60 0 50%, #f1c40f 0 75%, #3498db 0); }
        .avatars { display:grid; grid-template-columns: repeat(4, 1fr); gap:10px; margin: 6px 0 16px; }
        .avatars label { margin:0; cursor:pointer; }
        .avatars input { display:none; }
        .avatars img { width:100%; border-radius:50%; border:3px solid transparent; display:block; }
        .avatars input:checked + img { border-color: var(--brand); box-shadow:0 0 0 3px #d9ceff; }
        .pager { display:flex; gap:12px; margin-top:14px; }
        """;
}
