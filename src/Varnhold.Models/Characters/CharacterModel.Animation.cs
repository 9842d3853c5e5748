using System.Globalization;
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models.Effects;
using Varnhold.Platform.Rendering;

namespace Varnhold.Models.Characters;

public sealed partial class CharacterModel
{
    private static readonly int FadeId = Shader.PropertyToId("_Fade");

    private PropertyBlock? _fadeProps;

    // The pieces show the current motion and body; cleared by every change that a skipped pose would hide.
    private bool _posed;

    // Lookups that depend only on the look: kept until the next rebuild, so owners asking every
    // frame (and riders changing gaits every loop) build no key strings.
    private readonly Dictionary<string, bool> _hasMotion = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _motionSeconds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Q9File? Rider, Q9File? Steed)> _rides = new(StringComparer.Ordinal);
    // A player's body and weapon motions by action: a stride or a stand after a step builds no key.
    private readonly Dictionary<string, (Q9File? Body, Q9File? Weapon)> _playerMotions = new(StringComparer.Ordinal);
    private string? _body4;

    private void ForgetLookups()
    {
        _hasMotion.Clear();
        _motionSeconds.Clear();
        _rides.Clear();
        _playerMotions.Clear();
        _body4 = null;
    }

    /// <summary>The body key of motions: the body with at least four digits.</summary>
    private string Body4 => _body4 ??= _look.Body.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>The jump of this rider's steed lineage.</summary>
    public string RideJump => MotionRules.MountJump(_look.SteedPlus);

    /// <inheritdoc cref="MotionRules.MountJump"/>
    public static string MountJump(int lineage) => MotionRules.MountJump(lineage);

    // A simple body's motions by action, for its motion base (none found included: the pack's answers
    // do not change): a monster changing motion builds no key.
    private readonly Dictionary<string, Q9File?> _simpleMotions = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts the motion of an action from its first frame; without force nothing happens while that
    /// action plays. Seconds above 0 stretch or shrink the whole motion to that length.
    /// </summary>
    public void Play(string action, bool loop, bool force, float seconds)
    {
        if (!force && action == _action && _motion != null) return;
        _posed = false;
        _action = action;
        _loop = loop;
        _time = 0;
        _seconds = float.IsFinite(seconds) ? seconds : 0;
        // An empty character has nothing to load; its next rebuild plays the action again.
        if (_bodyFile == null) return;
        if (Simple)
        {
            if (_fixedMotion != null) _motion = _pack.Q9(_fixedMotion);
            else if (!_simpleMotions.TryGetValue(action, out _motion))
            {
                _motion = _pack.Q9(_pack.Motion(_motionBase + action) ?? _pack.Motion(_motionBase + "100"));
                _simpleMotions[action] = _motion;
            }
            if (_motion == null && _bodyFile.Motions.Count > 0) _motion = _bodyFile;
            _weaponMotion = null;
            return;
        }
        if (Riding)
        {
            _standLoops = 0;
            LoadRide(MotionRules.MountAction(action));
            _weaponMotion = null;
            if (_motion != null) return;
        }
        if (!_playerMotions.TryGetValue(action, out var files))
        {
            string b = Body4, s = Stance(action);
            files.Body = _pack.Q9(_pack.Motion(b + s + action) ?? _pack.Motion(b + "000" + action) ?? _pack.Motion(b + s + "100") ?? _pack.Motion(b + "000100"));
            files.Weapon = _look.WeaponR != 0
                ? _pack.Q9(_pack.WeaponMotion(_look.WeaponR.ToString(CultureInfo.InvariantCulture) + "999" + action))
                : null;
            _playerMotions[action] = files;
        }
        (_motion, _weaponMotion) = files;
    }

    /// <summary>The stance part of a motion key from the weapons held; the two-weapon 601 stance asks the index for the action.</summary>
    private string Stance(string? action)
    {
        uint r = _look.WeaponR, l = _look.WeaponL;
        int rt = (int)(r / 1000), lt = (int)(l / 1000);
        if (l is >= 900000 and <= 900999 && (r < 1000 || rt is >= 400 and <= 499))
            return (rt / 10 + 700).ToString(CultureInfo.InvariantCulture);
        if (MotionRules.OneHanded(rt) && MotionRules.OneHanded(lt)) return "611";
        if (rt == 601 && action != null)
            return _pack.Motion(Body4 + "611" + action) is { } path && path.Contains("/612/", StringComparison.Ordinal) ? "611" : "601";
        return rt.ToString("D3", CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a player has a motion for an action now (a rider's shout asks the steed's file).</summary>
    public bool HasMotion(string action)
    {
        if (Simple || _look.Body == 0) return false;
        if (_hasMotion.TryGetValue(action, out bool has)) return has;
        if (Riding && action == MountShout) has = _pack.Q9(MountDir + MountShout + ".q9") != null;
        else has = _pack.Motion(Body4 + Stance(action) + action) != null || _pack.Motion(Body4 + "000" + action) != null;
        _hasMotion[action] = has;
        return has;
    }

    /// <summary>The natural length of a player's motion for an action in seconds, 0 when it has none; riding and the stand fallbacks play no part.</summary>
    public float MotionSeconds(string action)
    {
        if (Simple || string.IsNullOrEmpty(action) || _look.Body == 0) return 0;
        if (_motionSeconds.TryGetValue(action, out float seconds)) return seconds;
        var file = _pack.Q9(_pack.Motion(Body4 + Stance(action) + action) ?? _pack.Motion(Body4 + "000" + action));
        seconds = file == null ? 0 : FrameCount(file, 0) / Fps;
        _motionSeconds[action] = seconds;
        return seconds;
    }

    /// <summary>The largest frame count among a file's motions, at least <paramref name="least"/>.</summary>
    private static int FrameCount(Q9File file, int least)
    {
        int frames = least;
        var motions = file.Motions;
        for (int i = 0; i < motions.Count; i++) frames = Math.Max(frames, motions[i].Frames);
        return frames;
    }

    /// <summary>Loads a rider's motion for a gait from the body's ride folder and the steed's matching motion.</summary>
    private void LoadRide(string ride)
    {
        _ride = ride;
        if (!_rides.TryGetValue(ride, out var files))
        {
            string d = "q9/" + (_look.Body + 1000L).ToString(CultureInfo.InvariantCulture) + "/";
            string stance = Stance(null);
            string seat = stance == "611" ? "611" : stance.Length == 3 && stance[0] == '4' ? "410" : "000";
            files.Rider = _pack.Q9(d + seat + "/" + ride + ".q9") ?? _pack.Q9(d + "000/" + ride + ".q9") ?? _pack.Q9(d + "000/100.q9");
            files.Steed = _pack.Q9(MountDir + ride + ".q9") ?? _pack.Q9(MountDir + "100.q9");
            _rides[ride] = files;
        }
        _motion = files.Rider;
        _mountMotion = files.Steed;
    }

    /// <summary>Bone 0 of the steed's seat motion at a frame (blended toward next when t is above 0); the identity when not riding or nothing is loaded.</summary>
    private Matrix4x4 Seat(int frame, int next, float t)
    {
        if (!Riding || _mountMotion == null || _seatTrack >= _mountMotion.Motions.Count) return Matrix4x4.Identity;
        var motion = _mountMotion.Motions[_seatTrack];
        int count = motion.Frames;
        if (count < 1) return Matrix4x4.Identity;
        int f = MotionRules.Wrap(frame, count);
        return next >= 0 && t > 0 ? motion.Get(f, MotionRules.Wrap(next, count), t, 0) : motion.Get(f, 0);
    }

    /// <summary>What skins a piece at a frame: the motion, the piece's own frame in it and the carrying dummy's matrix.</summary>
    private (Q9Motion? Motion, int OwnFrame, bool Dummy, Matrix4x4 DummyMatrix) Pose(Piece piece, int frame)
    {
        Q9Motion? motion;
        if (piece.Mount)
        {
            motion = Track(_mountMotion, piece.BodyTrack);
            return (motion, MotionRules.Wrap(frame, motion?.Frames ?? 0), false, Matrix4x4.Identity);
        }
        motion = Track(_motion, piece.BodyTrack) ?? piece.OwnMotion;
        var carrier = Track(_motion, piece.DummyTrack);
        var dummy = carrier?.Get(frame, 0) ?? Matrix4x4.Identity;
        int own;
        if (piece.EffectFrameSeconds > 0)
        {
            double step = Math.Floor(_effectTime / (double)piece.EffectFrameSeconds);
            int count = motion?.Frames ?? 0;
            own = count <= 0 || !double.IsFinite(step) ? 0 : (int)(Math.Abs(step) % count);
        }
        else
        {
            if (piece.DummyTrack >= 0 && _weaponMotion is { Motions.Count: > 0 } && piece.Part.Name != "v_body" && piece.OwnMotion != null)
                motion = _weaponMotion.Motions[0];
            own = MotionRules.Wrap(frame, motion?.Frames ?? 0);
        }
        return (motion, own, carrier != null, dummy);
    }

    private static Q9Motion? Track(Q9File? file, int track) => file != null && track >= 0 && track < file.Motions.Count ? file.Motions[track] : null;

    /// <summary>Advances the motion clock by dt seconds, switches a rider's gaits and skins every piece.</summary>
    public void Tick(float dt) => Tick(dt, true);

    /// <summary>
    /// Advances the motion clock by dt seconds and switches a rider's gaits; skins every piece when
    /// <paramref name="pose"/> is set, when the shown motion or body changed since the last pose, or
    /// on the first tick. Without a pose the pieces keep the pose they show (a crowd's far figure).
    /// </summary>
    public void Tick(float dt, bool pose)
    {
        if (_bodyFile == null) return;
        if (!float.IsFinite(dt)) dt = 0;
        var file = _motion;
        if (file == null)
        {
            if (!Simple) return;
            file = _bodyFile;
        }
        int frames = FrameCount(file, 1);
        float speed = Riding ? MotionRules.GaitSpeed(_ride, _look.SteedPlus) : 1;
        if (_seconds > 0) _time += frames * dt / Fps / _seconds;
        else _time += speed * dt;

        if (Riding && _seconds <= 0 && _loop && _time * Fps >= frames && MotionRules.NextGait(_ride, _standLoops) is { } next)
        {
            if (_ride == "100") _standLoops++;
            _time -= frames / Fps;
            LoadRide(next);
            _posed = false;
            if (_motion == null) return;
            file = _motion;
            frames = FrameCount(file, 1);
        }
        _effectTime += dt;
        var (frame, blend) = MotionRules.FrameAt(_time, frames, _loop);
        ShownFrame = frame;
        ShownBlend = blend;

        TickBlob();
        TickShadowLight();
        if (!pose && _posed)
        {
            TickGlows(dt, frame);
            TickWeaponParticles(frame);
            return;
        }
        _posed = true;
        bool standing = _action == "100";
        int nextFrame = _loop ? (frame + 1) % frames : Math.Min(frame + 1, frames - 1);
        foreach (var piece in _pieces)
        {
            bool effect = piece.EffectFrameSeconds > 0;
            var (motion, own, carried, dummy) = Pose(piece, frame);
            float t = effect ? 0 : blend;
            if (t > 0 && carried) dummy = _motion!.Motions[piece.DummyTrack].Get(frame, nextFrame, t, 0);

            Matrix4x4[]? palette = null;
            int usable = 0;
            if (motion != null)
            {
                int nextOwn = own + 1;
                if (nextOwn >= motion.Frames) nextOwn = _loop ? 0 : own;
                palette = piece.Bones = motion.Blend(own, nextOwn, t, piece.Bones);
                usable = motion.Matrices[Math.Clamp(own, 0, motion.Matrices.Length - 1)].Length;
            }
            bool seated = Riding && !piece.Mount;
            var carry = dummy;
            if (seated) carry = carried ? dummy * Seat(frame, frame + 1, t) : Seat(frame, frame + 1, t);
            float top = Skinning.Skin(piece.Part, palette, usable, carry, carried || seated, 0, piece.Buffer, out var bounds);
            if (!piece.Weapon && !effect && top > float.NegativeInfinity)
            {
                _anyHeight = Math.Max(_anyHeight, top);
                if (standing) _standHeight = Math.Max(_standHeight, top);
            }

            (piece.Mesh, piece.Back) = (piece.Back, piece.Mesh);
            if (bounds is { } box) piece.Mesh.SetPositions(piece.Buffer, box);
            else piece.Mesh.SetPositions(piece.Buffer);
            piece.Renderer.Mesh = piece.Mesh;
            if (effect) ScrollTexture(piece, own);
            TickShadow(piece);
        }
        TickGlows(dt, frame);
        TickWeaponParticles(frame);
    }

    private void ScrollTexture(Piece piece, int frame)
    {
        var part = piece.Part;
        if (part.TexKeys.Length == 0 && part.UvStep.LengthSquared() < 1e-10f) return;
        var uv = part.UvShift(frame);
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) return;
        _uvProps ??= new PropertyBlock();
        _uvProps.SetVector(Material.MainTexStId, new Vector4(1, 1, uv.X, -uv.Y));
        piece.Renderer.SetPropertyBlock(_uvProps);
    }

    /// <summary>Fades the whole character (1 opaque); its projected shadows show only at 1.</summary>
    public void SetFade(float fade)
    {
        if (float.IsNaN(fade)) return;
        fade = Math.Clamp(fade, 0, 1);
        if (fade == _fade) return;
        _fade = fade;
        PropertyBlock? props = null;
        if (fade < 1)
        {
            props = _fadeProps ??= new PropertyBlock();
            props.SetFloat(FadeId, fade);
        }
        bool shadows = ShadowRules.Projected(ShadowsOn, SimpleShadows, fade);
        foreach (var piece in _pieces)
        {
            piece.Renderer.SetPropertyBlock(props);
            if (piece.ShadowRenderer != null) piece.ShadowRenderer.Enabled = shadows;
        }
    }
}
