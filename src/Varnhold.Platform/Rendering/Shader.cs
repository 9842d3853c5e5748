using System.Globalization;
using System.Numerics;
using Varnhold.Core;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// A shader program shipped with the platform, found once by its name ("Varnhold/Q9Unlit"). One
/// GLSL file holds both stages (between "#ifdef VERTEX" and "#ifdef FRAGMENT") and, in
/// "#pragma varnhold" lines, what the renderer needs besides the program: the queue, depth writes,
/// the blend factors and depth compare (codes, or the float properties that hold them) and every
/// property with its default. Non-texture properties reach the program as uniforms of the same
/// name; the one texture property is bound to unit 0.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Dictionary<string, Shader?> Found = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private readonly PropertySet _defaults = new();
    private readonly List<int> _properties = [];

    private Shader(string name, string vertex, string fragment)
    {
        Name = name;
        VertexSource = vertex;
        FragmentSource = fragment;
    }

    public string Name { get; }

    public RenderQueue Queue { get; private set; } = RenderQueue.Opaque;

    public bool DepthWrite { get; private set; } = true;

    /// <summary>
    /// Whether every fragment lies inside the mesh's own bounds carried through the renderer's matrix
    /// ("#pragma varnhold bounds mesh": the vertex stage moves no vertex): such draws may be cut to
    /// the part of that box the interface in front leaves showing.
    /// </summary>
    public bool InsideMeshBounds { get; private set; }

    /// <summary>
    /// Whether every fragment lies inside the mesh's bounds flattened along the vector property
    /// "_LightDir" onto the ground plane y = -"_Ground" of its own space ("#pragma varnhold bounds
    /// ground": projected shadows), the same way as <see cref="InsideMeshBounds"/> otherwise.
    /// </summary>
    public bool InsideGroundBounds { get; private set; }

    /// <summary>
    /// Whether a closed mesh draws only its outer faces when nothing in it lets light through
    /// ("#pragma varnhold cull closed", optionally naming a float property such as "_Fade" that
    /// must be at least 1): the shader promises that texels of full alpha give fully opaque
    /// fragments that write depth. See <see cref="ClosedSurface"/>.
    /// </summary>
    public bool CullsClosed { get; private set; }

    /// <summary>The float property below 1 of which a <see cref="CullsClosed"/> draw is see-through; -1 for none.</summary>
    internal int CullUnlessBelowOne { get; private set; } = -1;

    /// <summary>The source and destination blend codes, each a property id or (when <see cref="ShaderState.IsCode"/>) a constant.</summary>
    internal ShaderState SourceBlend { get; private set; } = ShaderState.Code(5);

    internal ShaderState DestinationBlend { get; private set; } = ShaderState.Code(10);

    internal ShaderState DepthCompare { get; private set; } = ShaderState.Code(4);

    /// <summary>The texture property bound to unit 0; -1 for none.</summary>
    internal int TextureProperty { get; private set; } = -1;

    internal string VertexSource { get; }

    internal string FragmentSource { get; }

    /// <summary>The property ids the shader declares, in declaration order.</summary>
    public IReadOnlyList<int> Properties => _properties;

    internal PropertySet Defaults => _defaults;

    /// <summary>A process-wide number for a property name, the same for every shader.</summary>
    public static int PropertyToId(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate) return id >= 0 && id < Names.Count ? Names[id] : "";
    }

    /// <summary>The packaged shader of that name, read and parsed on the first call; none (with a warning, once) when no such shader ships.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate)
        {
            if (Found.TryGetValue(name, out var cached)) return cached;
        }
        Shader? shader = null;
        using (var stream = typeof(Shader).Assembly.GetManifestResourceStream(name + ".glsl"))
        {
            if (stream == null) Log.Warning("Shader: no packaged shader " + name);
            else shader = Parse(name, new StreamReader(stream).ReadToEnd());
        }
        lock (Gate)
        {
            if (Found.TryGetValue(name, out var raced)) return raced;
            Found[name] = shader;
        }
        return shader;
    }

    public bool HasProperty(int id) => _properties.Contains(id);

    /// <summary>The default of a property; a float 0 for one the shader does not declare.</summary>
    public PropertyValue Default(int id) => _defaults.TryGet(id, out var v) ? v : PropertyValue.Of(0f);

    /// <summary>Reads one shader file; throws <see cref="InvalidDataException"/> naming the line for a bad "#pragma varnhold" line.</summary>
    internal static Shader Parse(string name, string source)
    {
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var body = new System.Text.StringBuilder();
        string version = "#version 330";
        var pragmas = new List<(int Line, string[] Words)>();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#version", StringComparison.Ordinal)) version = trimmed;
            else if (trimmed.StartsWith("#pragma varnhold ", StringComparison.Ordinal))
                pragmas.Add((i + 1, trimmed["#pragma varnhold ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            else body.Append(line).Append('\n');
        }
        var shader = new Shader(name, version + "\n#define VERTEX\n" + body, version + "\n#define FRAGMENT\n" + body);
        foreach (var (line, words) in pragmas) shader.Apply(line, words);
        return shader;
    }

    private void Apply(int line, string[] w)
    {
        string Where() => "Shader " + Name + " line " + line.ToString(CultureInfo.InvariantCulture);
        switch (w.Length > 0 ? w[0] : "")
        {
            case "queue" when w.Length == 2 && w[1] is "opaque" or "transparent":
                Queue = w[1] == "opaque" ? RenderQueue.Opaque : RenderQueue.Transparent;
                break;
            case "zwrite" when w.Length == 2 && w[1] is "on" or "off":
                DepthWrite = w[1] == "on";
                break;
            case "blend" when w.Length == 3:
                SourceBlend = State(w[1]);
                DestinationBlend = State(w[2]);
                break;
            case "bounds" when w.Length == 2 && w[1] is "mesh" or "ground":
                InsideMeshBounds = w[1] == "mesh";
                InsideGroundBounds = w[1] == "ground";
                break;
            case "cull" when w.Length is 2 or 3 && w[1] == "closed":
                CullsClosed = true;
                if (w.Length == 3) CullUnlessBelowOne = PropertyToId(w[2]);
                break;
            case "ztest" when w.Length == 2:
                DepthCompare = State(w[1]);
                break;
            case "property" when w.Length >= 3:
                int id = PropertyToId(w[1]);
                if (!_properties.Contains(id)) _properties.Add(id);
                switch (w[2])
                {
                    case "texture" when w.Length == 3:
                        if (TextureProperty >= 0) throw new InvalidDataException(Where() + ": a second texture property");
                        TextureProperty = id;
                        _defaults.Set(id, PropertyValue.Of((Imaging.ITexture?)null));
                        break;
                    case "float" when w.Length == 4:
                        _defaults.Set(id, PropertyValue.Of(Number(w[3])));
                        break;
                    case "vector" when w.Length == 7:
                        _defaults.Set(id, PropertyValue.Of(new Vector4(Number(w[3]), Number(w[4]), Number(w[5]), Number(w[6]))));
                        break;
                    default:
                        throw new InvalidDataException(Where() + ": bad property \"" + string.Join(' ', w) + "\"");
                }
                break;
            default:
                throw new InvalidDataException(Where() + ": unknown \"" + string.Join(' ', w) + "\"");
        }

        float Number(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f
            : throw new InvalidDataException(Where() + ": \"" + s + "\" is not a number");
        ShaderState State(string s) => s.StartsWith('_') ? ShaderState.Property(PropertyToId(s)) : ShaderState.Code(Number(s));
    }

    public override string ToString() => Name;
}
