namespace Velmor.Common;

/// <summary>AI grade of a stage.</summary>
public enum eAIGrade
{
    low = 0,
    middle = 1,
    high = 2,
}
