using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Pickups;

/// <summary>
/// A flash that grows from <see cref="startScale"/> to <see cref="endScale"/> over its life while its
/// colour fades out (a blast's fireball, its shock ring), then hides; a pulse when it loops.
/// </summary>
public sealed class GrowAndFade : Component
{
    public float lifetime = 0.5f;
    public float startScale = 0.1f;
    public float endScale = 1f;
    public bool loop;

    private MeshRenderer? shown;
    private Color colour;
    private float age;

    protected override void OnFirstFrame()
    {
        shown = GetComponent<MeshRenderer>();
        colour = shown?.Material.Color ?? Color.White;
        Apply();
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        if (age >= lifetime && loop && lifetime > 0f)
        {
            age %= lifetime;
        }

        Apply();
    }

    private void Apply()
    {
        var t = lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
        if (t >= 1f && !loop)
        {
            if (shown is not null)
            {
                shown.Enabled = false;
            }

            return;
        }

        // Fast at first, easing out, as a blast's front slows.
        var eased = 1f - ((1f - t) * (1f - t));
        Transform.LocalScale = new Vector3(startScale + ((endScale - startScale) * eased));
        if (shown is not null)
        {
            shown.Material.Color = colour.WithAlpha(colour.A * (1f - t));
        }
    }
}
