using System.Text;
using Velmor.Engine.Diagnostics;

namespace Velmor.UI;

/// <summary>Character classes and a text round trip used by the screens.</summary>
public static class UIUtils
{
    /// <summary>A Hangul syllable (11172 from U+AC00) or compatibility letter (94 from U+3131).</summary>
    public static bool IsKorean(char ch) =>
        (ch >= 0xAC00 && ch < 0xAC00 + 11172) || (ch >= 0x3131 && ch < 0x3131 + 94);

    public static bool IsEnglish(char ch) => (ch >= 'a' && ch <= 'z') || (ch >= 'A' && ch <= 'Z');

    public static bool IsNumeric(char ch) => ch >= '0' && ch <= '9';

    /// <summary>Encodes the text as UTF-8 and decodes it back (unpaired surrogates become U+FFFD).</summary>
    public static string TextEncoding(string text)
    {
        var result = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text ?? ""));
        Log.Info("UTF-8 : " + result);
        return result;
    }
}
