/*
 * Drives theme choice through a whole game: a GameFixture is built over a settings store, the skin
 * screen is opened by clicking its buttons, and a theme is picked there. The effects are then read
 * from separate places that must agree: the store, MachineMaterials, the decoration slots of
 * GameController, the tick marks of UIController and the audio sources. Both controllers are
 * reached through a static instance, so a test fetches them after its fixture exists. Objects that
 * are replaced or removed need one more frame before their end can be checked.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Tests.Themes;

public sealed class ThemeChoiceTests
{
    /// <summary>
    /// The position in this array is the theme number, so "bg_4" belongs to theme 3, not 4.
    /// </summary>
    private static readonly string[] Music = ["bg", "bg_2", "bg_3", "bg_4", "bg_5"];

    /// <summary>
    /// Level and skin go into the store before the fixture is built, so the game starts from them.
    /// Thirty frames follow each click so that the next screen can open, and the last assert stops
    /// a test early if it did not. The caller owns the returned game and must dispose it.
    /// </summary>
    private static GameFixture OnSkinsScreen(int level, int skin = 0)
    {
        var store = GameFixture.EmptyTableStore();
        store.SetInt("Level", level);
        store.SetInt("Skin", skin);
        var game = new GameFixture(store);
        game.Play();
        Assert.True(game.World.UI.Click("Button_OpenMenu"));
        game.Frames(30);
        Assert.True(game.World.UI.Click("Button_OpenSkin"));
        game.Frames(30);
        Assert.True(game.World.Screens.IsShown(UIController.SkinScreen));
        return game;
    }

    /// <summary>
    /// Theme 0 has no slot, so index 0 here is theme 1's decoration.
    /// </summary>
    private static GameObject?[] Slots(GameController gc) => [gc.go_1, gc.go_2, gc.go_3, gc.go_4];

    /// <summary>
    /// Gives the first active tick, or -1 when none is active; a second active tick further on
    /// would go unnoticed.
    /// </summary>
    private static int Tick() => Array.FindIndex(UIController.instance!.listTicks, t => t.Active);

    /// <summary>
    /// Single throws unless exactly one source holds the clip, so a duplicated music source fails
    /// the test too.
    /// </summary>
    private static bool Playing(GameFixture game, int theme) =>
        game.Audio.Sources.Single(s => s.ClipName == Music[theme]).IsPlaying;

    [Fact]
    public void Choosing_a_theme_dresses_the_machine_saves_it_ticks_it_and_plays_its_music_at_once()
    {
        using var game = OnSkinsScreen(20);
        var gc = GameController.instance!;
        var materials = game.World.Services.Get<MachineMaterials>();
        Assert.Equal("List Themes", UIController.instance!.skinUnlockText!.Text);
        Assert.Equal(0, Tick());

        Assert.True(game.World.UI.Click("Button_ChooseSkin_3"));
        Assert.Equal(3, game.Store.GetInt("Skin"));
        Assert.Equal(3, materials.CurrentTheme);
        Assert.Equal("theme3_wall", materials.Wall.Texture);
        Assert.Equal(new Vector4(0.9f, 0.9f, 0.9f, 1f), materials.Wall.Color);
        Assert.Equal(new Vector2(7.78f, -1.94f), materials.Floor.Tiling);
        // Single with a filter returns the one filled slot, which proves that the other three are
        // empty.
        var deco = Assert.Single(Slots(gc), s => s is not null)!;
        Assert.Same(gc.go_3, deco);
        Assert.Same(gc.mainTransform, deco.Transform.Parent);
        Assert.Equal(Vector3.Zero, deco.Transform.LocalPosition);
        Assert.Equal(3, Tick());
        Assert.True(Playing(game, 3));
        Assert.False(Playing(game, 0));

        // Again: no second decoration, the choice is written again and the music starts over.
        var starts = game.Audio.Sources.Single(s => s.ClipName == "bg_4").Starts;
        Assert.True(game.World.UI.Click("Button_ChooseSkin_3"));
        Assert.Same(deco, gc.go_3);
        game.Frames(1);
        Assert.Single(game.World.Objects, o => !o.IsDestroying && o.GetComponent<Renderable>()?.Model == "decoration_3");
        Assert.Equal(starts + 1, game.Audio.Sources.Single(s => s.ClipName == "bg_4").Starts);

        // Back to the classic look: the decoration goes, theme 0's textures and tiling come back.
        Assert.True(game.World.UI.Click("Button_ChooseSkin_0"));
        // The decoration's destruction is complete only after a frame has run, so IsDestroyed is
        // read after this one.
        game.Frames(1);
        Assert.True(deco.IsDestroyed);
        Assert.All(Slots(gc), Assert.Null);
        Assert.Equal("theme0_floor", materials.Floor.Texture);
        Assert.Equal(new Vector2(9f, -8.9f), materials.Floor.Tiling);
        Assert.Equal(Vector4.One, materials.Wall.Color);
        Assert.Equal(0, Tick());
        Assert.True(Playing(game, 0));
        Assert.Equal(0, game.Store.GetInt("Skin"));
    }

    /// <summary>
    /// Levels 10 and 15 add one theme each, while level 20 opens themes 3 and 4 together.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0 })]
    [InlineData(10, new[] { 0, 1 })]
    [InlineData(15, new[] { 0, 1, 2 })]
    [InlineData(20, new[] { 0, 1, 2, 3, 4 })]
    public void Theme_0_is_always_open_and_only_opened_themes_can_be_chosen(int level, int[] choosable)
    {
        using var game = OnSkinsScreen(level);
        for (var theme = 0; theme < 5; theme++)
        {
            var live = game.World.UI.FindLiveButton("Button_ChooseSkin_" + theme) is not null;
            Assert.Equal(choosable.Contains(theme), live);
        }
    }

    /// <summary>
    /// The ids lie just beyond either end of the range. Starting from theme 2 makes a silent
    /// fallback to theme 0 visible.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_theme_outside_0_to_4_changes_nothing_and_is_not_saved(int id)
    {
        using var game = OnSkinsScreen(20, skin: 2);
        var materials = game.World.Services.Get<MachineMaterials>();
        var gc = GameController.instance!;
        var deco = gc.go_2;
        var music = game.Audio.Sources.Where(s => Music.Contains(s.ClipName)).ToList();
        // Start counts are copied beforehand because a restarted clip would still report
        // IsPlaying; only the count betrays it.
        var starts = music.Select(s => s.Starts).ToList();
        var chooser = game.World.CreateObject("SkinID").AddComponent<SkinID>();
        chooser.id = id;

        // The handler is called directly on a hand-made chooser, since no button click is needed
        // to hand over a bad id.
        chooser.Button_ChooseSkin();
        game.Frames(1);
        Assert.Equal(2, game.Store.GetInt("Skin"));
        Assert.Equal(2, materials.CurrentTheme);
        Assert.Equal("theme2_roof", materials.Roof.Texture);
        Assert.Same(deco, gc.go_2);
        Assert.False(deco!.IsDestroyed);
        Assert.Equal(2, Tick());
        Assert.Equal(starts, music.Select(s => s.Starts).ToList());
        Assert.True(Playing(game, 2));
        Assert.False(gc.ApplySkin(id));
    }

    [Fact]
    public void The_saved_theme_is_on_the_machine_and_ticked_before_the_first_frame_is_drawn()
    {
        var store = new MemorySettingsStore();
        // The first game is disposed before the second starts, so the store is the one thing that
        // carries theme 4 across.
        using (new GameFixture(store))
        {
            store.SetInt("Skin", 4);
        }

        using var game = new GameFixture(store);
        game.Frames(1);
        var materials = game.World.Services.Get<MachineMaterials>();
        Assert.NotNull(GameController.instance!.go_4);
        Assert.Equal(new Vector2(5.38f, -5.95f), materials.Floor.Tiling);
        Assert.Equal(new Vector2(-0.24f, 0.47f), materials.Floor2.Tiling);
        Assert.Equal(4, Tick());
        Assert.True(Playing(game, 4));
    }
}
