/*
 * Checks which pieces, textures and scale a CharacterModel ends up with after SetLook, SetMonster
 * or SetNpc, and whether such a call rebuilds it at all. Each test gets its own character in its
 * own scene from Character, sets it up, and reads the result through PieceList, Rebuilds, Valid,
 * IsRiding and Glows. The first class runs on one shared sample pack and compares textures by
 * reference. The second builds small rig packs, where a body, a steed or a readable file is
 * missing, and expects the character to carry on with what is left.
 */
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Packs;
using static Varnhold.Tests.Models.Characters.CharacterFixtures;

namespace Varnhold.Tests.Models.Characters;

public class CharacterAssemblyTests
{
    /// <summary>
    /// Shared by the tests of this class, which matters for Assert.Same: a character's texture is
    /// the expected object only because both were asked of this same pack.
    /// </summary>
    private static readonly ModelPack Pack = Sample();

    /// <summary>
    /// Names come in PieceList order, so comparing them with a list checks the order of assembly as
    /// well as the choice of parts.
    /// </summary>
    private static string[] Names(CharacterModel c) => c.PieceList.Select(p => p.Part.Name).ToArray();

    /// <summary>A sequence of Set calls and whether the last one rebuilt the character.</summary>
    public static TheoryData<string, Action<CharacterModel>[], bool> NoOps => new()
    {
        { "the same look again", [c => c.SetLook(Look(armor: 130000)), c => c.SetLook(Look(armor: 130000))], false },
        { "another dye colour", [c => c.SetLook(Look(armor: 130000, armorColor: 3)), c => c.SetLook(Look(armor: 130000, armorColor: 5))], true },
        { "another steed lineage", [c => c.SetLook(Look(steed: 1, lineage: 2)), c => c.SetLook(Look(steed: 1, lineage: 3))], true },
        { "an empty player retries the same look", [c => c.SetLook(Look(body: 77)), c => c.SetLook(Look(body: 77))], true },
        { "the same monster", [c => c.SetMonster(SampleModels.Beast, 1), c => c.SetMonster(SampleModels.Beast, 2)], false },
        { "a missing monster twice", [c => c.SetMonster(4321, 1), c => c.SetMonster(4321, 1)], false },
        { "the same NPC", [c => c.SetNpc(108), c => c.SetNpc(108)], false },
        { "a missing NPC twice", [c => c.SetNpc(9999), c => c.SetNpc(9999)], false },
        { "another NPC", [c => c.SetNpc(108), c => c.SetNpc(113)], true },
        { "a look in between clears the monster", [c => c.SetMonster(SampleModels.Beast, 1), c => c.SetLook(Look()), c => c.SetMonster(SampleModels.Beast, 1)], true },
        { "a monster after a player", [c => c.SetLook(Look()), c => c.SetMonster(SampleModels.Beast, 1)], true },
        { "a player after an NPC with an all-zero look", [c => c.SetNpc(108), c => c.SetLook(new CharacterLook())], true },
    };

    [Theory]
    [MemberData(nameof(NoOps))]
    public void SetOperationsRebuildOnlyWhenSomethingChanged(string why, Action<CharacterModel>[] steps, bool rebuilt)
    {
        var c = Character(Pack, out _);
        // All steps but the last are setup. The counter is read after them, so that only what the
        // last step does decides the case.
        foreach (var step in steps[..^1]) step(c);
        int before = c.Rebuilds;
        // The copy keeps the pieces as they were; comparing PieceList with itself after the step
        // would prove nothing.
        var pieces = c.PieceList.ToArray();

        steps[^1](c);

        // Only a change of the counter is asked for, not its size, because some cases switch
        // between kinds of figure.
        Assert.True(rebuilt == (c.Rebuilds != before), why);
        if (!rebuilt) Assert.Equal(pieces, c.PieceList);
    }

    /// <summary>
    /// The same look object is edited and passed twice. A model that remembered only a reference to
    /// it would compare the object with itself, see no change and keep the old dye, so the values
    /// seen last time have to be held separately.
    /// </summary>
    [Fact]
    public void ALookChangedInPlaceAndPassedAgainRebuilds()
    {
        var c = Character(Pack, out _);
        var look = Look(armor: 130000);
        c.SetLook(look);
        int before = c.Rebuilds;

        look.ArmorColor = 5;
        c.SetLook(look);

        Assert.Equal(before + 1, c.Rebuilds);
    }

    [Fact]
    public void TheSameMonsterKeepsItsFirstScale()
    {
        var c = Character(Pack, out _);
        c.SetMonster(SampleModels.Beast, 1.5f);
        // The scale is not part of what makes a monster different: the same id returns early, so
        // the 3 is dropped and 1.5 stays.
        c.SetMonster(SampleModels.Beast, 3);

        Assert.Equal(1.5f, c.Scale);
        Assert.True(c.Valid);
        Assert.Equal("m110", c.SimpleKey);
    }

    [Fact]
    public void APlayerWearsBodyHeadAndWeaponsAtTheirDummies()
    {
        var c = Character(Pack, out _);
        c.SetLook(Look(armor: 130000, helmet: 111000, right: 410005, left: 420005));

        Assert.True(c.Valid);
        var pieces = c.PieceList;
        Assert.Equal("v_body", pieces[0].Part.Name);
        Assert.Equal((0, -1), (pieces[0].BodyTrack, pieces[0].DummyTrack));
        Assert.Equal(["v_body", "helmet", "blade", "blade"], Names(c));
        // The body hangs on no dummy, hence -1; helmet, right hand and left hand follow at tracks
        // 1, 2 and 3. The Select calls below rely on that same order.
        Assert.Equal([-1, 1, 2, 3], pieces.Select(p => p.DummyTrack));
        Assert.Equal([false, false, true, true], pieces.Select(p => p.Weapon));
        Assert.All(pieces, p => Assert.NotNull(p.ShadowRenderer));
        // The stance depends on what is held: with a blade in each hand, action 100 is played as
        // 611.
        Assert.Equal("611", c.StanceOf("100"));
    }

    [Fact]
    public void ABowTakesTheLeftHandAndLeavesTheShieldOut()
    {
        var c = Character(Pack, out _);
        // The bow is given as the right-hand weapon yet must end up at the left dummy, which
        // pushes out the shield that was asked for there.
        c.SetLook(Look(right: 500005, left: 900000));

        var bow = Assert.Single(c.PieceList, p => p.Weapon);
        Assert.Equal("bow", bow.Part.Name);
        Assert.Equal(3, bow.DummyTrack); // "v_l_weapon"
        Assert.DoesNotContain("shield", Names(c));
    }

    [Fact]
    public void ALeftWeaponAloneHangsLeftWithItsGlowAndEffect()
    {
        var c = Character(Pack, out _);
        c.SetLook(Look(left: 410009));

        // Single also proves that the effect piece found below is not itself flagged as a weapon,
        // although it hangs at the same dummy.
        var blade = Assert.Single(c.PieceList, p => p.Weapon);
        Assert.Equal(("blade-fine", 3), (blade.Part.Name, blade.DummyTrack));
        Assert.Single(c.Glows);
        Assert.Same(blade, c.Glows[0].Weapon);
        Assert.Contains(c.PieceList, p => p.EffectFrameSeconds > 0 && p.DummyTrack == 3);
        Assert.Equal(1, c.WeaponParticleSystems);
    }

    [Fact]
    public void AShieldGetsItsWeaponEffectButNeverAGlow()
    {
        var c = Character(Pack, out _);
        c.SetLook(Look(left: 900009));

        Assert.Contains("shield", Names(c));
        Assert.Empty(c.Glows);
        // An effect piece is an ordinary entry of PieceList, told apart by a positive frame time.
        // It has no shadow and sorts at 1.
        var glow = Assert.Single(c.PieceList, p => p.EffectFrameSeconds > 0);
        Assert.Equal(0.06f, glow.EffectFrameSeconds, 5);
        Assert.Null(glow.ShadowRenderer);
        Assert.Equal(1, glow.Renderer.SortingOrder);
    }

    /// <summary>
    /// 1410 and 410 both come down to 410 and find the long hair, while 555 and 0 have no piece of
    /// their own and take the short one.
    /// </summary>
    [Theory]
    [InlineData(1410, "hair-long")]
    [InlineData(410, "hair-long")]
    [InlineData(555, "hair-short")]
    [InlineData(0, "hair-short")]
    public void HairCountsItsLastThreeDigitsAndFallsBackToTheDefault(int hair, string piece)
    {
        var c = Character(Pack, out _);
        c.SetLook(Look(hair: (ushort)hair));

        Assert.Equal(["v_body", piece], Names(c));
        Assert.Same(Pack.Texture("q9/body/3/hair.dds"), c.PieceList[1].Renderer.Material!.MainTexture);
    }

    [Fact]
    public void DyedArmourAndHelmetTakeTheirColoursTextures()
    {
        var c = Character(Pack, out _);
        c.SetLook(Look(armor: 130000, armorColor: 5, helmet: 111000, helmetColor: 4));

        Assert.Same(Pack.Texture("q9/gear/130000-5.dds"), c.PieceList[0].Renderer.Material!.MainTexture);
        Assert.Same(Pack.Texture("q9/gear/111000.dds"), c.PieceList[1].Renderer.Material!.MainTexture); // colour 4 is left to the plain texture
    }

    [Fact]
    public void AGarmentIsWornOverArmourAndAMissingOneFallsBack()
    {
        var robed = Character(Pack, out _);
        robed.SetLook(Look(armor: 130000, garment: 181300));
        Assert.Same(Pack.Texture("q9/gear/181300.dds"), robed.PieceList[0].Renderer.Material!.MainTexture);

        var missing = Character(Pack, out _);
        // A garment without a file must not leave the body bare: the armour worn beneath supplies
        // the texture instead.
        missing.SetLook(Look(armor: 130000, garment: 189990));
        Assert.Same(Pack.Texture("q9/gear/130000.dds"), missing.PieceList[0].Renderer.Material!.MainTexture);
    }

    [Theory]
    [InlineData(1, 0, "q9/mount/801/8010000.dds", null)]
    [InlineData(3, 20, "q9/mount/801/8010200.dds", "q9/mountsaddle/801/8010012.dds")]
    [InlineData(49, 5, "q9/mount/801/8010000.dds", "q9/mountsaddle/801/8010005.dds")]
    public void TheSteedTakesItsCoatAndSaddle(int steed, int lineage, string coat, string? saddle)
    {
        var c = Character(Pack, out _);
        c.SetLook(Look(steed: steed, lineage: lineage));

        Assert.True(c.IsRiding);
        var mounts = c.PieceList.Where(p => p.Mount).ToArray();
        Assert.Same(Pack.Texture(coat), mounts[0].Renderer.Material!.MainTexture);
        // The steed's body comes first and the saddle, if there is one, second; a null saddle in
        // the data means exactly one mount piece.
        Assert.Equal(saddle == null ? 1 : 2, mounts.Length);
        if (saddle != null) Assert.Same(Pack.Texture(saddle), mounts[1].Renderer.Material!.MainTexture);
        Assert.All(mounts, m => Assert.Equal(mounts[0].BodyTrack, m.BodyTrack));
    }

    [Fact]
    public void MonstersAndNpcsUseEveryPartOfTheirFile()
    {
        var npc = Character(Pack, out _);
        npc.SetNpc(108);
        // Every part is tried; the dummies have no triangles and make no piece.
        Assert.Equal([0], npc.PieceList.Select(p => p.BodyTrack));
        Assert.Equal("n108", npc.SimpleKey);

        var booth = Character(Pack, out _);
        booth.SetNpc(SampleModels.Booth);
        Assert.True(booth.Valid);
        Assert.Single(booth.PieceList);
    }

    [Fact]
    public void RebuildsLeaveTheOldObjectsToBeDestroyedAtTheFrameEnd()
    {
        var c = Character(Pack, out var loop);
        c.SetLook(Look(right: 410009, steed: 1));
        // Copied before the second look, since the rebuild changes the child list. Destruction
        // only takes effect when a frame ends, so one frame has to run before the old objects can
        // be checked.
        var old = c.Root.Children.ToArray();

        c.SetLook(Look(armor: 130000));
        loop.RunFrames(1);

        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.False(c.IsRiding);
        // The new look has no glow and no steed, so each child belongs to one piece, and any
        // leftover from the first look would make the counts differ.
        Assert.Equal(c.PieceList.Count, c.Root.Children.Count);
    }

    /// <summary>
    /// Digits in front do not matter: 2001 draws as 1 does and 13004 as 4 does. 0 and 5 lie just
    /// outside the range of bodies, and 1110 does not end in one of them.
    /// </summary>
    [Theory]
    [InlineData(1u, true)]
    [InlineData(4u, true)]
    [InlineData(2001u, true)]
    [InlineData(13004u, true)]
    [InlineData(0u, false)]
    [InlineData(5u, false)]
    [InlineData(1110u, false)]
    public void OnlyTheFourPlayerBodiesDraw(uint lookface, bool draws) => Assert.Equal(draws, CharacterModel.CanDraw(lookface));
}

public class CharacterFailureTests
{
    [Fact]
    public void ABodyOfDummiesIsValidWithNoPieces()
    {
        // Body 2 of the rig holds only dummies. Each has a triangle, so the empty list is not owed
        // to missing geometry, and Tick must cope with having nothing to pose.
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 2));

        Assert.True(c.Valid);
        Assert.Empty(c.PieceList);
        c.Tick(0.1f);
    }

    [Fact]
    public void AMissingBodyLeavesTheCharacterEmpty()
    {
        var c = Character(Rig(), out _);
        // The rig does have weapon 410000, so the blade is absent here only because there is no
        // body 9 to carry it.
        c.SetLook(Look(body: 9, right: 410000, steed: 1));

        Assert.False(c.Valid);
        Assert.Empty(c.PieceList);
        Assert.False(c.IsRiding);
        c.Play("401", false, true, 0);
        c.Tick(0.5f);
        Assert.Equal(0, c.Height);
    }

    [Fact]
    public void AMissingSteedLeavesTheRiderOnFoot()
    {
        // The rig's index lists no mount parts, so the steed cannot be found; the body must still
        // be built.
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1, steed: 1, lineage: 12));

        Assert.True(c.Valid);
        Assert.False(c.IsRiding);
        Assert.DoesNotContain(c.PieceList, p => p.Mount);
    }

    [Fact]
    public void BrokenFilesAreLeftOutWithOneWarningEach()
    {
        var pack = Rig((index, w) =>
        {
            // The key joins body and armour: body 1 with armour 130000 is looked up as 1130000.
            // The mesh is sound and only its texture is cut short, so the body still appears, with
            // a null texture.
            index.Part("armor", 1130000, "c/body.q9", "c/broken.dds");
            index.Part("armet", 1119310, "c/broken.q9", "");
            index.Part("weapon", 420000, "c/broken.q9", "");
            w.Add("c/broken.q9", "NOT A MODEL FILE, NOT AT ALL").Add("c/broken.dds", "DDS but cut short");
        });
        var lines = new SyncList<string>();
        using var sink = Varnhold.Core.Log.AddSink((_, line) => lines.Add(line));
        // One pack serves all three characters, and each asks for the broken blade in both hands.
        // A single warning per file therefore means that the pack remembers a failed load instead
        // of trying and logging again.
        for (int i = 0; i < 3; i++)
        {
            var c = Character(pack, out var _);
            c.SetLook(Look(body: 1, armor: 130000, right: 420000, left: 420000));
            var body = Assert.Single(c.PieceList);
            Assert.Equal("v_body", body.Part.Name);
            Assert.Null(body.Renderer.Material!.MainTexture);
        }

        // Lines are picked by file name, so other messages reaching the sink do not disturb the
        // count.
        Assert.Single(lines, l => l.Contains("c/broken.dds", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("c/broken.q9", StringComparison.Ordinal));
    }
}
