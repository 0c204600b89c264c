namespace Velmor.UI;

/// <summary>Direction of the full-screen fade: to black or back to clear.</summary>
public enum eFadeType
{
    fadeout = 0,
    fadein = 1,
}
