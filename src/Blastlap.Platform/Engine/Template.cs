namespace Blastlap.Platform.Engine;

/// <summary>
/// A named builder of an object tree. <see cref="World.Instantiate(Template)"/> builds a fresh copy each
/// time; the name is stable, so the networking layer can spawn the same template on every peer.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Where the template's root sits when it is copied with no pose given.</summary>
    public System.Numerics.Vector3 Position { get; init; }

    public System.Numerics.Quaternion Rotation { get; init; } = System.Numerics.Quaternion.Identity;

    internal void Build(SceneObject root) => build(root);

    public override string ToString() => $"Template {Name}";
}
