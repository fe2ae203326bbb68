/*
 * Sets the graphics to zero opacity on creation before starting their fade to full, which follows
 * the time scale and so slows or stops with it.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Front;

/// <summary>Fades the loading canvas in from nothing.</summary>
public sealed class LoadingScreenFade : Component
{
    public float fadeTime = 0.5f;

    protected override void OnCreated()
    {
        foreach (var graphic in SceneObject.GetComponentsInChildren<Graphic>())
        {
            graphic.DisplayOpacity = 0f;
            graphic.CrossFadeAlpha(1f, fadeTime, ignoreTimeScale: false);
        }
    }
}
