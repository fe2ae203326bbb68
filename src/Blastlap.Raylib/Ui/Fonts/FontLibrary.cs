using System.Reflection;

namespace Blastlap.Raylib.Ui.Fonts;

/// <summary>
/// The game's type: DejaVu Sans, regular and bold (shipped beside its licence in Assets/Fonts). The
/// files are read once per process; each library has its own atlases on the GPU.
/// </summary>
public sealed class FontLibrary
{
    private static readonly Lazy<TrueTypeFile> RegularFile = new(() => Read("DejaVuSans.ttf"));
    private static readonly Lazy<TrueTypeFile> BoldFile = new(() => Read("DejaVuSans-Bold.ttf"));

    public FontLibrary()
    {
        Regular = new FontFace(RegularFile.Value);
        Bold = new FontFace(BoldFile.Value);
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    /// <summary>The regular face's file, for measuring without a window.</summary>
    public static TrueTypeFile RegularTrueType => RegularFile.Value;

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public void EndFrame()
    {
        Regular.EndFrame();
        Bold.EndFrame();
    }

    public void Unload()
    {
        Regular.Unload();
        Bold.Unload();
    }

    private static TrueTypeFile Read(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Blastlap.Raylib.Fonts." + name)
            ?? throw new InvalidOperationException($"The font {name} is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new TrueTypeFile(copy.ToArray());
    }
}
