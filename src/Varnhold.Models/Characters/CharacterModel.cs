using System.Globalization;
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models.Effects;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;

namespace Varnhold.Models.Characters;

/// <summary>
/// One animated 3D character: a player built from a <see cref="CharacterLook"/> (body with armour
/// or garment, helmet or hair, a weapon in each hand or a shield, a steed with its saddle), a
/// monster or transformed body by lookface, or an NPC body by type. Each mesh part of its model
/// files is a piece under <see cref="Root"/>, skinned in software every frame into a buffer the
/// piece keeps, shown through two meshes that change places each frame.
/// </summary>
/// <remarks>
/// Always in one of three shapes: empty (no body file), player (no simple key, the look shown) or
/// simple (a monster or NPC key, the look all zero). Geometry, materials and objects are made only
/// when the look, monster or NPC changes; owners call the Set operations every frame and rely on
/// their no-op rules. Per frame only vertex positions change.
/// Owners per frame: <see cref="HasMotion"/> and <see cref="Play"/> as needed, <see cref="SetFade"/>,
/// <see cref="Tick"/>, then <see cref="Yaw"/> and <see cref="GroundOffset"/> for the next tick.
/// </remarks>
public sealed partial class CharacterModel
{
    public const float Fps = MotionRules.Fps;

    /// <summary>Folder of the steed's model files.</summary>
    public const string MountDir = "q9/mount/801/";

    public const string MountShout = MotionRules.MountShout;

    public const string UnlitShader = "Varnhold/Q9Unlit";

    /// <summary>Speed percent by steed lineage 0..12.</summary>
    public static readonly int[] SteedSpeed = MotionRules.SteedSpeed;

    private static Shader? _shader;
    private readonly ShadowSwitches _shadows;

    private readonly List<GlowTrail> _glows = [];
    private MeshRenderer? _blob;

    /// <summary>How far the ground lies below the model's origin, in model units; set by the owner after every tick.</summary>
    public float GroundOffset;

    /// <summary>The facing in degrees about the vertical axis; the owner turns the root by it.</summary>
    public float Yaw;

    private readonly List<Piece> _pieces = [];
    private readonly ModelPack _pack;
    private Q9File? _bodyFile;
    private Q9File? _motion;
    private Q9File? _weaponMotion;
    private Q9File? _mountMotion;
    private int _seatTrack = -1;
    private CharacterLook _look = new();
    private string _action = "100";
    private float _seconds;
    private float _time;
    private float _effectTime;
    private PropertyBlock? _uvProps;
    private bool _loop = true;
    private float _standHeight;
    private float _anyHeight;

    // The simple key "m" + lookface or "n" + type, kept as its letter and number so that an owner
    // asking every frame for the same body compares without building a string.
    private char _simpleKind;
    private int _simpleId;
    private string? _motionBase;
    private string? _fixedMotion;
    private float _fade = 1;
    private string? _ride;
    private int _standLoops;
    private readonly List<WeaponParticles> _weaponParticles = [];

    /// <summary>Owners keep here the start time of the last forced motion they played; -1 at first, never read here.</summary>
    public float PlayedAt = -1;

    /// <summary>An empty character under <paramref name="parent"/>, its root at the parent's origin.</summary>
    /// <param name="shadows">The shadow switches it follows; the defaults (projected shadows on) when none are given.</param>
    public CharacterModel(ModelPack pack, SceneObject parent, ShadowSwitches? shadows = null)
    {
        _pack = pack;
        _shadows = shadows ?? new ShadowSwitches(null);
        Root = parent.CreateChild("Character");
    }

    /// <summary>The character's root object, "Character".</summary>
    public SceneObject Root { get; }

    /// <summary>A body file is loaded; owners show no 3D character while it is false.</summary>
    public bool Valid => _bodyFile != null;

    /// <summary>The highest point measured while standing, else in any action; model units.</summary>
    public float Height => _standHeight > 0 ? _standHeight : _anyHeight;

    /// <summary>The scale handed over with a monster, 1 otherwise; the owner applies it to the root.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>A steed piece was made: the character rides.</summary>
    public bool IsRiding => _seatTrack >= 0;

    private bool Riding => _seatTrack >= 0;

    private bool Simple => _simpleKind != '\0';

    /// <summary>Whether a lookface is one of the four player bodies.</summary>
    public static bool CanDraw(uint lookface) => lookface % 10000 % 1000 is >= 1 and <= 4;

    private static Shader BodyShader => _shader ??= Shader.Find(UnlitShader) ?? throw new InvalidOperationException("no packaged shader " + UnlitShader);

    // What tests and the developer reports read.
    internal IReadOnlyList<Piece> PieceList => _pieces;
    internal string Action => _action;
    internal string? Ride => _ride;
    internal int StandLoops => _standLoops;
    internal float Clock => _time;
    internal Q9File? MotionFile => _motion;
    internal Q9File? WeaponMotionFile => _weaponMotion;
    internal Q9File? MountMotionFile => _mountMotion;
    internal int SeatTrack => _seatTrack;
    internal float Fade => _fade;
    internal MeshRenderer? BlobRenderer => _blob is { IsDestroyed: false } ? _blob : null;
    internal IReadOnlyList<GlowTrail> Glows => _glows;
    internal int WeaponParticleSystems => _weaponParticles.Count;
    internal int Rebuilds { get; private set; }
    internal int ShownFrame { get; private set; }
    internal float ShownBlend { get; private set; }
    internal string StanceOf(string? action) => Stance(action);
    internal string? SimpleKey => Simple ? _simpleKind + _simpleId.ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>Shows a player; nothing happens when that look is shown already on a loaded body.</summary>
    public void SetLook(CharacterLook look)
    {
        if (!Simple && _bodyFile != null && look.Equals(_look)) return;
        _simpleKind = '\0';
        // A copy: the owner may change its record in place and pass it again.
        _look = look with { };
        ClearPieces();
        long body = _look.Body * 1000000L;
        ModelPack.Part part = default;
        string? texture = null;
        if (_look.Garment != 0 && _pack.TryPart("armor", body + Look10(_look.Garment), out part)) texture = part.Texture;
        else if (_look.Armor != 0 && _pack.TryPart("armor", body + Look10(_look.Armor), out part)) texture = part.TextureFor(_look.ArmorColor);
        else if (_pack.TryPart("armor", body, out part)) texture = part.TextureFor(_look.ArmorColor);
        else return;
        _bodyFile = _pack.Q9(part.Mesh);
        if (_bodyFile == null) return;
        var skin = _pack.Texture(texture);
        var parts = _bodyFile.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Name == "v_body") Add(parts[i], null, i, -1, skin, null);

        if (_look.Helmet != 0 && _pack.TryPart("armet", body + Look10(_look.Helmet), out var helmet))
            Attach(helmet with { Texture = helmet.TextureFor(_look.HelmetColor) }, "v_armet");
        else if (_pack.TryPart("armet", body + 119000 + _look.Hair % 1000, out var hair) || _pack.TryPart("armet", body + 119310, out hair))
            Attach(hair, "v_armet");

        bool bow = IsBow(_look.WeaponR);
        if (_look.WeaponR != 0 && TryWeapon("weapon", _look.WeaponR, out var right))
        {
            string dummy = bow ? "v_l_weapon" : "v_r_weapon";
            Attach(right, dummy);
            AddGlow(_look.WeaponR, dummy);
            AddWeaponEffect(_look.WeaponR, dummy);
        }
        // A bow takes both hands: whatever the left hand holds is not shown.
        if (!bow && _look.WeaponL != 0)
        {
            bool shield = _look.WeaponL is >= 900000 and <= 900999;
            if (TryWeapon(shield ? "shield" : "weapon", _look.WeaponL, out var left))
            {
                Attach(left, "v_l_weapon");
                if (!shield) AddGlow(_look.WeaponL, "v_l_weapon");
                AddWeaponEffect(_look.WeaponL, "v_l_weapon");
            }
        }
        if (_look.Steed >= 1) AddSteed(_look.Steed - 1, _look.SteedPlus);
        Play(_action, _loop, true, 0);
    }

    private static bool IsBow(uint weapon) => weapon is >= 500000 and <= 500999;

    /// <summary>Shows a monster or transformed body; the same lookface again changes nothing, its scale included.</summary>
    public void SetMonster(int lookface, float scale)
    {
        if (_simpleKind == 'm' && _simpleId == lookface) return;
        _pack.TryPart("armor", lookface * 1000000L, out var part);
        string motionBase = lookface.ToString("D4", CultureInfo.InvariantCulture) + "000";
        SetSimple('m', lookface, part, motionBase, null);
        Scale = scale;
    }

    /// <summary>Shows an NPC body; the same type again changes nothing.</summary>
    public void SetNpc(int type)
    {
        if (_simpleKind == 'n' && _simpleId == type) return;
        _pack.TryPart("npc", type, out var part);
        SetSimple('n', type, part, null, _pack.NpcMotion(type));
    }

    private void SetSimple(char kind, int id, ModelPack.Part part, string? motionBase, string? fixedMotion)
    {
        ClearPieces();
        _simpleKind = kind;
        _simpleId = id;
        _motionBase = motionBase;
        _simpleMotions.Clear();
        _fixedMotion = fixedMotion;
        _look = new CharacterLook();
        _bodyFile = _pack.Q9(part.Mesh);
        if (_bodyFile == null) return;
        var texture = _pack.Texture(part.Texture);
        var parts = _bodyFile.Parts;
        for (int i = 0; i < parts.Count; i++)
            Add(parts[i], i < _bodyFile.Motions.Count ? _bodyFile.Motions[i] : null, i, -1, texture, null);
        Play(_action, _loop, true, 0);
    }

    /// <summary>The look of a legendary item's borrowed model with the quality digit cleared.</summary>
    private static long Look10(uint item) => LegendaryItems.Look(item) / 10 * 10;

    /// <summary>A weapon or shield part: the exact look first, then the look with its quality digit cleared.</summary>
    private bool TryWeapon(string kind, uint item, out ModelPack.Part part) =>
        _pack.TryPart(kind, LegendaryItems.Look(item), out part) || _pack.TryPart(kind, Look10(item), out part);

    /// <summary>The index of the first body-file part of that exact name, -1 for none.</summary>
    private int DummyTrack(string dummy)
    {
        if (_bodyFile == null) return -1;
        var parts = _bodyFile.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Name == dummy) return i;
        return -1;
    }

    /// <summary>Hangs every part of an item's file at a dummy of the body.</summary>
    private void Attach(ModelPack.Part item, string dummy)
    {
        var file = _pack.Q9(item.Mesh);
        if (file == null) return;
        int track = DummyTrack(dummy);
        if (track < 0) return;
        var texture = _pack.Texture(item.Texture);
        bool weapon = dummy.EndsWith("weapon", StringComparison.Ordinal);
        for (int i = 0; i < file.Parts.Count; i++)
        {
            var piece = Add(file.Parts[i], i < file.Motions.Count ? file.Motions[i] : null, -1, track, texture, null);
            if (piece != null) piece.Weapon = weapon;
        }
    }

    private void AddSteed(int coat, int lineage)
    {
        var file = _pack.Q9(MountDir + "8010000.q9");
        if (file == null) return;
        int body = -1, seat = -1;
        for (int i = 0; i < file.Parts.Count; i++)
        {
            if (body < 0 && file.Parts[i].Name == "v_body") body = i;
            if (seat < 0 && file.Parts[i].Name == "v_mount") seat = i;
        }
        if (body < 0 || seat < 0) return;
        var texture = _pack.Texture(MountDir + (8010000 + coat * 100L).ToString(CultureInfo.InvariantCulture) + ".dds")
                      ?? _pack.Texture(MountDir + "8010000.dds");
        var steed = Add(file.Parts[body], null, body, -1, texture, null);
        if (steed == null) return;
        steed.Mount = true;
        _seatTrack = seat;
        if (lineage < 1) return;
        string saddle = "q9/mountsaddle/801/" + (8010000 + Math.Min(lineage, 12)).ToString(CultureInfo.InvariantCulture);
        var saddleFile = _pack.Q9(saddle + ".q9");
        if (saddleFile == null) return;
        var saddleTexture = _pack.Texture(saddle + ".dds");
        foreach (var part in saddleFile.Parts)
        {
            if (part.Name != "v_body") continue;
            var piece = Add(part, null, body, -1, saddleTexture, null);
            if (piece != null) piece.Mount = true;
        }
    }

    /// <summary>
    /// A piece of one mesh part under the root: two dynamic meshes at the origin until the first
    /// tick, its own material of the unlit shader unless one is given (weapon effects), and for
    /// pieces with their own material a projected shadow. None for a part without geometry.
    /// </summary>
    private Piece? Add(Q9Part part, Q9Motion? ownMotion, int bodyTrack, int dummyTrack, ITexture? texture, Material? material)
    {
        if (part.Positions.Length == 0 || part.Triangles.Length == 0 || part.Positions.Length > Mesh.MaxVertices) return null;
        var o = Root.CreateChild(part.Name);
        var mesh = EffectInstance.PieceMesh(part);
        var back = EffectInstance.PieceMesh(part);
        bool own = material == null;
        if (material == null)
        {
            material = new Material(BodyShader);
            if (texture != null) material.MainTexture = texture;
        }
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        var piece = new Piece(part, ownMotion, bodyTrack, dummyTrack, mesh, back, renderer, own);
        if (own)
        {
            var shadow = o.CreateChild("Shadow").AddComponent<MeshRenderer>();
            shadow.Mesh = mesh;
            shadow.Material = ShadowMaterial;
            shadow.Enabled = ShadowRules.Projected(ShadowsOn, SimpleShadows, 1);
            piece.ShadowRenderer = shadow;
        }
        _pieces.Add(piece);
        return piece;
    }

    /// <summary>Tears every piece, glow, particle system and the blob down; the motion state stays.</summary>
    private void ClearPieces()
    {
        Rebuilds++;
        _posed = false;
        _mountMotion = null;
        Scale = 1;
        _seatTrack = -1;
        _standHeight = _anyHeight = 0;
        _bodyFile = null;
        ForgetLookups();
        ReleaseMeshes();
        var children = Root.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
        _pieces.Clear();
        _glows.Clear();
        _weaponParticles.Clear();
        _fade = 1;
    }

    private void ReleaseMeshes()
    {
        foreach (var p in _pieces)
        {
            p.Mesh.Dispose();
            p.Back.Dispose();
            if (p.OwnMaterial) p.Renderer.Material?.Dispose();
        }
        foreach (var g in _glows)
        {
            g.Mesh.Dispose();
            g.Material.Dispose();
        }
        foreach (var w in _weaponParticles)
        {
            w.Particles.Mesh.Dispose();
            w.Material.Dispose();
        }
        foreach (var m in _effectMaterials) m.Dispose();
        _effectMaterials.Clear();
    }

    /// <summary>Releases everything: the meshes now, the root and its children now or at the end of the frame.</summary>
    public void Destroy(bool immediate)
    {
        ReleaseMeshes();
        _pieces.Clear();
        _glows.Clear();
        _weaponParticles.Clear();
        _bodyFile = null;
        if (immediate) Root.DestroyImmediate();
        else Root.Destroy();
    }

    /// <summary>One skinned piece of the character.</summary>
    internal sealed class Piece(Q9Part part, Q9Motion? ownMotion, int bodyTrack, int dummyTrack, Mesh mesh, Mesh back, MeshRenderer renderer, bool ownMaterial)
    {
        public Q9Part Part { get; } = part;

        /// <summary>The motion at the part's index in its own file.</summary>
        public Q9Motion? OwnMotion { get; } = ownMotion;

        /// <summary>The motion of the current motion file (the steed's for steed pieces) that skins the piece; -1 for none.</summary>
        public int BodyTrack { get; } = bodyTrack;

        /// <summary>The body-file part (a dummy such as "v_r_weapon") whose motion carries the piece; -1 for none.</summary>
        public int DummyTrack { get; } = dummyTrack;

        /// <summary>The steed's body or saddle.</summary>
        public bool Mount { get; set; }

        /// <summary>Hangs at a dummy whose name ends in "weapon".</summary>
        public bool Weapon { get; set; }

        /// <summary>The mesh shown now.</summary>
        public Mesh Mesh { get; set; } = mesh;

        /// <summary>The other mesh of the pair, written next frame.</summary>
        public Mesh Back { get; set; } = back;

        public MeshRenderer Renderer { get; } = renderer;

        public bool OwnMaterial { get; } = ownMaterial;

        /// <summary>The skinned positions of the frame, one per vertex.</summary>
        public Vector3[] Buffer { get; } = new Vector3[part.Positions.Length];

        /// <summary>The bone palette, kept from frame to frame.</summary>
        public Matrix4x4[]? Bones { get; set; }

        /// <summary>Seconds per frame of a weapon-effect piece; 0 for every other piece.</summary>
        public float EffectFrameSeconds { get; set; }

        public MeshRenderer? ShadowRenderer { get; set; }
    }
}
