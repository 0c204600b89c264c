namespace Velmor.Desktop.Tests;

/// <summary>
/// The shell functions the window tests drive the game with, after the game was started in the
/// background as <c>$app</c> writing its log to <paramref name="log"/>: <c>waitfor TEXT [COUNT]</c>
/// waits until the log holds TEXT (COUNT times), <c>shot NAME</c> presses the window's screenshot key
/// and renames the picture to NAME.png, <c>click X Y</c> moves the mouse there and clicks. Presses
/// and releases are apart, so that each lands in its own frame. A wait gives up after a minute (a loaded
/// machine runs the window slowly).
/// </summary>
public static class WindowScript
{
    public static string Functions(string dir, string log) => $$"""
        waitfor() { for i in $(seq 1 600); do [ "$(grep -c -- "$1" "{{log}}")" -ge "${2:-1}" ] && return 0; sleep 0.1; done; echo "timed out waiting for: $1"; kill $app; exit 3; }
        shots() { grep -c "Screenshot saved to {{dir}}/Velmor-" "{{log}}"; }
        shot() {
          n=$(shots); xdotool keydown F12; sleep 0.1; xdotool keyup F12
          for i in $(seq 1 400); do [ "$(shots)" -gt "$n" ] && break; sleep 0.05; done
          [ "$(shots)" -gt "$n" ] || { echo "no screenshot for $1"; kill $app; exit 4; }
          mv "$(ls -t "{{dir}}"/Velmor-*.png | head -1)" "{{dir}}/$1.png"
        }
        click() { xdotool mousemove --window "$wid" $1 $2; sleep 0.2; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
        """;

    /// <summary>
    /// Ends a window test's scratch folder: its screenshots are first copied to VELMOR_SHOTS_DIR
    /// when that is set (each name after <paramref name="prefix"/>), so a person can look at them.
    /// </summary>
    public static void KeepShotsAndDelete(string dir, string prefix = "")
    {
        var keep = Environment.GetEnvironmentVariable("VELMOR_SHOTS_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(dir, "*.png")) File.Copy(png, Path.Combine(keep, prefix + Path.GetFileName(png)), overwrite: true);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
