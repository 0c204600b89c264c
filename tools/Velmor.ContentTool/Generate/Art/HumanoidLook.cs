using System.Numerics;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>One body-part shape of a character: the bone it rides on, its mesh shape and palette colour, and its placement on the bone.</summary>
public sealed record BodyPart(string Bone, string Shape, string Colour, Vector3 Position, Vector3 Size, Vector3 Euler = default);

/// <summary>An extra object on a bone that is drawn on its own (glowing eyes, a bomber's charges): mesh, material, placement.</summary>
public sealed record Attachment(string Bone, string Name, string Mesh, string Material, Vector3 Position, Vector3 Size, Vector3 Euler = default);

/// <summary>An empty node on a bone that the game mounts something on (the turret zombie's "missile_turret").</summary>
public sealed record Mount(string Bone, string Name, Vector3 Position, Vector3 Euler = default);

/// <summary>How one humanoid template looks and behaves physically: its parts, layers and agent settings.</summary>
public sealed record HumanoidLook(
    string Name, bool IsPlayer, string Controller, float AgentSpeed, float StoppingDistance,
    IReadOnlyList<BodyPart> Parts, IReadOnlyList<Attachment> Attachments, IReadOnlyList<Mount>? Mounts = null);
