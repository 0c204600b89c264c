using System.Runtime.InteropServices;

namespace Velmor.Desktop.Tests;

/// <summary>
/// Asks an X window to close the way a window manager's close button does: a WM_DELETE_WINDOW
/// message to the window (the virtual screen has no window manager, and destroying the window
/// outright only kills its client). Window test scripts run it as
/// <c>dotnet Velmor.Desktop.Tests.dll close-window WID</c> on the screen they run on.
/// </summary>
public static class WindowCloser
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>The shell line that closes window <c>$1</c> (an id from <c>xdotool search</c>).</summary>
    public static string Command => $"dotnet \"{typeof(WindowCloser).Assembly.Location}\" close-window";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "close-window" || !ulong.TryParse(args[1], out ulong window))
        {
            Console.Error.WriteLine("usage: close-window WINDOW-ID");
            return 2;
        }
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            Console.Error.WriteLine("close-window: the X display cannot be opened");
            return 1;
        }
        try
        {
            // XClientMessageEvent in the 24 longs of an XEvent: type, serial, send_event, display,
            // window, message_type, format, then the data (the protocol atom and a time).
            var e = new long[24];
            e[0] = ClientMessage;
            e[4] = (long)window;
            e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", 0);
            e[6] = 32;
            e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(display, (nint)window, 0, 0, e) == 0)
            {
                Console.Error.WriteLine($"close-window: the message to window {window} was not sent");
                return 1;
            }
            XFlush(display);
            return 0;
        }
        finally { XCloseDisplay(display); }
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, nint window, int propagate, nint mask, long[] e);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
}
