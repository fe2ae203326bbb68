using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Front;

/// <summary>
/// The start scene's show car: wears the car model stored as this profile's choice, and changes it
/// as soon as the player picks another in the options.
/// </summary>
public sealed class ShowCar : Component
{
    public Template[] models = [];
    public Texture? paint;

    private readonly List<CarColors> parts = new();
    private SceneObject? model;
    private int shown = -1;

    /// <summary>The index of the model worn now; −1 before the first frame.</summary>
    public int Shown => shown;

    protected override void OnFrame()
    {
        if (models.Length == 0)
        {
            return;
        }

        var choice = World.Prefs.GetInt(StoredKeys.currentCar, 0);
        if (choice < 0 || choice >= models.Length)
        {
            choice = 0;
        }

        if (choice == shown && model is { IsDestroyed: false })
        {
            return;
        }

        if (model is not null)
        {
            World.Destroy(model);
        }

        model = World.Instantiate(models[choice]);
        var localPosition = model.Transform.Position;
        model.Transform.SetParent(Transform, keepWorldPose: false);
        model.Transform.LocalPosition = localPosition;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (paint is not null)
        {
            model.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var part in parts)
            {
                if (part.GetComponent<MeshRenderer>() is { } renderer)
                {
                    renderer.Material.MainTexture = paint;
                }
            }

            parts.Clear();
        }

        shown = choice;
    }
}
