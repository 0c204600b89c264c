namespace Velmor.Common;

/// <summary>Sex of a character or enemy model; zombie marks zombie models.</summary>
public enum eSex
{
    male = 0,
    female = 1,
    zombie = 9,
}
