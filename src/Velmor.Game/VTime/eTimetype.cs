namespace Velmor.VTime;

/// <summary>The clocks of the time manager; only <see cref="gametime"/> is acted on.</summary>
public enum eTimetype
{
    none = 0,
    gametime = 1,
    max = 2,
}
