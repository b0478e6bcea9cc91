using System.Text.RegularExpressions;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Makes a label look bold by drawing its glyphs more than once: the whole text, or, when its text was
/// set with <see cref="SetText"/> and holds "&lt;b&gt;…&lt;/b&gt;" parts, only the characters between the
/// tags. Each pass recolours the glyphs in place in the label's colour (alpha scaled by
/// <see cref="Alpha"/>) and draws an unchanged copy of them on top.
/// </summary>
public class BoldTextEffect : MeshEffect
{
    private const int VerticesPerChar = 6;

    /// <summary>Length of one "&lt;b&gt;" and one "&lt;/b&gt;" together.</summary>
    private const int TagPairLength = 7;

    /// <summary>The vertices of the three characters of "&lt;b&gt;".</summary>
    private const int OpenTagVertices = 18;

    private static readonly Regex BeginPattern = new("<b>", RegexOptions.CultureInvariant);
    private static readonly Regex EndPattern = new("</b>", RegexOptions.CultureInvariant);

    /// <summary>0 to 1: how opaque the recoloured glyphs are.</summary>
    public float Alpha = 1f;

    /// <summary>0 to 5: how many passes.</summary>
    public int Strength = 2;

    public string RichText = "";
    public Text? m_Text;
    public MatchCollection? begin;
    public MatchCollection? end;

    /// <summary>The effect needs a label: one is added to an object that has none.</summary>
    protected override void OnCreate() => m_Text = GetComponent<Text>() ?? SceneObject.AddComponent<Text>();

    /// <summary>Shows <paramref name="text"/> without its bold tags and thickens the parts they marked.</summary>
    public void SetText(string? text)
    {
        RichText = text ?? "";
        begin = BeginPattern.Matches(RichText);
        end = EndPattern.Matches(RichText);
        if (m_Text != null) m_Text.Value = RichText.Replace("<b>", "").Replace("</b>", "");
        Refresh();
    }

    public override void ModifyMesh(List<UIVertex> vertices)
    {
        var colour = m_Text?.Color ?? Color.White;
        var passes = Math.Clamp(Strength, 0, 5);
        if (RichText.Length > 0 && begin != null && end != null)
        {
            for (var j = 0; j < begin.Count && j < end.Count; j++)
            {
                var from = (begin[j].Index - TagPairLength * j) * VerticesPerChar;
                var to = (end[j].Index - TagPairLength * j) * VerticesPerChar - OpenTagVertices;
                for (var pass = 0; pass < passes; pass++) Thicken(vertices, from, to, colour);
            }
            return;
        }
        for (var pass = 0; pass < passes; pass++) Thicken(vertices, 0, vertices.Count, colour);
    }

    /// <summary>
    /// Appends an unchanged copy of each vertex in [from, to) and recolours the vertex in place. The range
    /// is clamped to the vertices there are: unmatched or reversed tags, or a label showing less text,
    /// thicken what exists and nothing else.
    /// </summary>
    private void Thicken(List<UIVertex> vertices, int from, int to, Color colour)
    {
        var count = vertices.Count;
        from = Math.Clamp(from, 0, count);
        to = Math.Clamp(to, from, count);
        var effectAlpha = ToByte(colour.A);
        for (var i = from; i < to; i++)
        {
            var v = vertices[i];
            vertices.Add(v);
            var alpha = (int)(Alpha * (effectAlpha * ToByte(v.Color.A) / 255));
            v.Color = new Color(colour.R, colour.G, colour.B, alpha / 255f);
            vertices[i] = v;
        }
    }

    private static int ToByte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
