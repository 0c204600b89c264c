using System.Numerics;

namespace Velmor.Engine.Navigation;

/// <summary>Outcome of a walk along the mesh: where it stopped, the wall normal, how far it got.</summary>
public readonly record struct NavHit(Vector3 Position, Vector3 Normal, float Distance, int Polygon, bool Hit);
