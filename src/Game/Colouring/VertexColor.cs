using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Colouring;

/// <summary>
/// Edits the colours of a vertex-coloured model through its palette. On its first frame it reads the
/// distinct vertex colours of its object's mesh (its own copy, so other objects of the same model keep
/// theirs) into <see cref="vertexColors"/>, in order of first appearance; whenever an entry's red, green or
/// blue is changed, the next frame recolours every vertex that had the old colour. Boss variants and the
/// colour-blind palette are made this way from the same models (see <see cref="PaletteShift"/>).
///
/// <para>Alpha alone is not compared, so an alpha edit waits for the next change of a colour. Setting
/// <see cref="refreshVertexColors"/> reads the palette from the mesh again (entries that have become equal
/// merge into one). A vertex whose colour is not in the remembered palette (the mesh was recoloured by
/// something else) keeps its colour.</para>
/// </summary>
public class VertexColor : Behaviour
{
    /// <summary>The palette: each distinct vertex colour once, in order of first appearance.</summary>
    public List<Color> vertexColors = [];

    private readonly List<Color> tempVertexColors = [];

    /// <summary>Asks for the palette to be read from the mesh again; cleared when done.</summary>
    public bool refreshVertexColors = false;

    private Color[] scratch = [];

    /// <summary>The palette as it was last applied or read.</summary>
    public IReadOnlyList<Color> AppliedColors => tempVertexColors;

    protected override void Start() => GetVertexColors();

    protected override void Update()
    {
        if (refreshVertexColors)
        {
            GetVertexColors();
            refreshVertexColors = false;
        }

        UpdateVertexColors();
    }

    private Mesh? OwnMesh() => GetComponent<MeshRenderer>()?.Mesh;

    private void GetVertexColors()
    {
        vertexColors.Clear();
        if (OwnMesh() is { } mesh)
        {
            foreach (var colour in mesh.Colors)
            {
                if (!ListContainsColor(colour))
                {
                    vertexColors.Add(colour);
                }
            }
        }

        CopyList();
    }

    private bool ListContainsColor(Color colour)
    {
        foreach (var entry in vertexColors)
        {
            if (entry == colour)
            {
                return true;
            }
        }

        return false;
    }

    private void CopyList()
    {
        tempVertexColors.Clear();
        tempVertexColors.AddRange(vertexColors);
    }

    private void UpdateVertexColors()
    {
        if (!colorsModified() || OwnMesh() is not { } mesh)
        {
            return;
        }

        Log.Info("Modify colors");
        var colours = mesh.Colors;
        if (scratch.Length != colours.Length)
        {
            scratch = new Color[colours.Length];
        }

        for (var i = 0; i < colours.Length; i++)
        {
            var k = tempVertexColors.IndexOf(colours[i]);
            scratch[i] = k >= 0 && k < vertexColors.Count ? vertexColors[k] : colours[i];
        }

        mesh.SetColors(scratch);
        CopyList();
    }

#pragma warning disable IDE1006 // the palette's own operation name
    private bool colorsModified()
#pragma warning restore IDE1006
    {
        if (tempVertexColors.Count == 0)
        {
            return false;
        }

        var count = Math.Min(vertexColors.Count, tempVertexColors.Count);
        for (var i = 0; i < count; i++)
        {
            var a = vertexColors[i];
            var b = tempVertexColors[i];
            if (a.R != b.R || a.G != b.G || a.B != b.B)
            {
                return true;
            }
        }

        return false;
    }
}
