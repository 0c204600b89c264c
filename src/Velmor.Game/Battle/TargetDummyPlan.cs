using System.Numerics;

namespace Velmor.Battle;

/// <summary>
/// Where target dummies stand at every stage start (the desktop's <c>--target-dummy X,Y,Z</c>
/// flags), kept as an engine service for the dummies' manager to read.
/// </summary>
public sealed class TargetDummyPlan
{
    public List<Vector3> Positions { get; } = new();
    public int PublicID { get; set; } = TargetDummy.DefaultPublicID;
}
