using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor.VDecal;

/// <summary>
/// Tracer lines: stretched line objects from a shot's start to its hit, switched off after their
/// display time. The line object's long axis is its local y axis.
/// </summary>
public class BulletLineDecal : BaseDecal
{
    public const string TemplatePath = "Decal/BulletLine";
    /// <summary>Width of a line (its local x scale).</summary>
    public const float LineWidth = 0.01f;

    private static readonly Quaternion LongAxisForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    protected virtual string Template => TemplatePath;

    public override bool Initialize(Transform? root)
    {
        if (!base.Initialize(root)) return false;
        // The template is a cached resource shared by every game scene, so it is kept, not destroyed.
        var template = DecalTemplates.Load(Template);
        if (template == null)
        {
            Log.Error(LoadFailLine);
            return false;
        }
        MakeCopies(template, root!);
        return true;
    }

    public override void AddTimeController() => StartSlotTimer();

    /// <summary>Places the next line from <paramref name="start"/> to <paramref name="end"/>; false when the kind has no copies.</summary>
    public bool SetBulletLine(Vector3 start, Vector3 end)
    {
        var copy = CurrentSlot();
        if (copy == null) return false;
        var t = copy.Transform;
        t.Position = (start + end) * 0.5f;
        t.Rotation = MathX.LookRotation(end - start, Vector3.UnitY) * LongAxisForward;
        t.LocalScale = new Vector3(LineWidth, Vector3.Distance(start, end), 1f);
        ShowCurrentAndAdvance(copy);
        return true;
    }
}

/// <summary>The sniper's line: a line kind of its own template. The manager does not create it.</summary>
public sealed class SniperLineDecal : BulletLineDecal
{
    public new const string TemplatePath = "Decal/SniperLine";

    protected override string Template => TemplatePath;

    public bool SetSniperLine(Vector3 start, Vector3 end) => SetBulletLine(start, end);
}
