using System.Numerics;
using Rook.DevServices.Game;
using Rook.Engine;
using Rook.Host.Battle;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// From the home screen to the hero carousel, a hero chosen there, and a battle on the field: zombies
/// tapped until three have fallen, each kill reported to the game server and answered by its push.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class HeroesAndBattlefieldTests : IAsyncLifetime
{
    private const float Frame = 1f / 60f;

    private SampleGame _game = null!;

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    [Fact]
    public void A_hero_chosen_on_the_carousel_fells_three_zombies_and_the_server_answers_every_kill()
    {
        _game.Boot();
        _game.WaitForHome();
        _game.PassClickGap();
        _game.Tap("Home/Buttons/Heroes");
        _game.StepUntil(() => _game.Has("Heroes/Name") && _game.TextOf("Heroes/Name") == "Tide", "the carousel with its start hero named");

        // The information panel tells of the centre hero and keeps the carousel from turning by itself.
        _game.PassClickGap();
        _game.Tap("Heroes/Info");
        Assert.True(_game.Has("Heroes/InfoPanel"));
        Assert.Equal("Tide", _game.TextOf("Heroes/InfoPanel/InfoName"));
        Assert.Contains("Favourite move: the undertow.", _game.TextOf("Heroes/InfoPanel/InfoText"), StringComparison.Ordinal);
        _game.Run.StepFrames(6 * 60);
        Assert.Equal("Tide", _game.TextOf("Heroes/Name"));
        _game.Tap("Heroes/InfoPanel/Close");
        Assert.False(_game.Has("Heroes/InfoPanel"));

        // A tap on the card to the right turns to the next hero, a swipe to the right back to the one before,
        // a tap on the card to the left to the one before that; a tap in the middle then chooses that hero.
        var carousel = _game.Find("Heroes/Carousel");
        var width = _game.Player.Screen.Width;
        TapAt(Middle(carousel) + new Vector2(0.3f * width, 0));
        _game.StepUntil(() => _game.TextOf("Heroes/Name") == "Moss", "the carousel turned to the next hero");
        Swipe(carousel, 120);
        _game.StepUntil(() => _game.TextOf("Heroes/Name") == "Tide", "the carousel turned back");
        TapAt(Middle(carousel) - new Vector2(0.3f * width, 0));
        _game.StepUntil(() => _game.TextOf("Heroes/Name") == "Sunny", "the carousel turned to the previous hero");
        TapAt(Middle(carousel));
        _game.StepUntil(() => _game.Has("Battlefield/Hud/Bar/Hero"), "the battlefield");
        Assert.False(_game.Has("Heroes"));
        Assert.Equal("Sunny on the field", _game.TextOf("Battlefield/Hud/Bar/Hero"));
        var armour = _game.Find("Battlefield/Map/Hero/Armour").GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal((0.91f, 0.71f, 0.29f), (armour.R, armour.G, armour.B));
        _game.StepUntil(() => Server() == "server: signed in, fight!", "the game server's login");

        var score = 0;
        SceneObject? fallenGuard = null;
        string[] targets = ["Guard_0", "Walker1_0", "Walker3_0"];
        for (var kill = 1; kill <= targets.Length; kill++)
        {
            for (var hit = 1; hit <= 3; hit++)
            {
                TapZombie(targets[kill - 1]);
                score += hit == 3 ? 110 : 10;
                _game.StepUntil(() => _game.TextOf("Battlefield/Hud/Bar/Score") == $"score {score}", $"blow {hit} on {targets[kill - 1]}");
                if (hit == 1) AssertHitThenWalking(targets[kill - 1]);
            }
            Assert.Equal($"kills {kill}", _game.TextOf("Battlefield/Hud/Bar/Kills"));
            var fallen = _game.Find("Battlefield/Map/" + targets[kill - 1]);
            Assert.Equal("Animation_Dead", fallen.GetComponent<SpriteAnimator>()!.currentAnimation?.Name);
            fallenGuard ??= fallen;
            var expected = $"server: {kill} {(kill == 1 ? "kill" : "kills")} in all, Sunny's best {score}, rank 1 of 1";
            _game.StepUntil(() => Server() == expected, $"the server's answer to kill {kill}");
            if (kill != 2) continue;
            // The connection breaks mid-battle: the next kill connects again, and the server counts each kill once.
            _game.Game.Services.Game.DropConnections();
            _game.StepUntil(() => Server() == "server: disconnected", "the broken connection shown");
        }

        var reports = _game.Game.Services.Game.Traffic.Frames.Where(f => f.Header.Protocol == GameProtocol.BattleReport)
            .Select(f => System.Text.Json.JsonDocument.Parse(f.Bytes.AsMemory(Rook.Formats.Frames.FrameFormat.HeaderLength)).RootElement).ToArray();
        Assert.Equal([(1, 130), (2, 260), (3, 390)], reports.Select(r => (r.GetProperty("kills").GetInt32(), r.GetProperty("score").GetInt32())));
        Assert.All(reports, r => Assert.Equal("Sunny", r.GetProperty("hero").GetString()));
        Assert.Single(reports.Select(r => r.GetProperty("battle").GetString()).Distinct());
        Assert.Equal(2, _game.Game.Services.Game.Traffic.Frames.Where(f => f.Header.Protocol == GameProtocol.BattleReport).Select(f => f.Connection).Distinct().Count());

        // A fallen zombie lies a while, then goes, and a new one takes its place at the start of its path.
        _game.StepUntil(() => fallenGuard!.IsDestroyed && _game.Has("Battlefield/Map/Guard_0"), "the fallen guard's replacement");
        var guard = _game.Find("Battlefield/Map/Guard_0");
        Assert.NotNull(guard.GetComponent<ZombieNav>());
        Assert.Equal(new Vector2(200, -80), new Vector2(guard.Transform.LocalPosition.X, guard.Transform.LocalPosition.Y));

        // Back to the carousel, and a second battle with the Fight button on the connection already open.
        _game.PassClickGap();
        _game.Tap("Battlefield/Hud/Back");
        _game.StepUntil(() => _game.Has("Heroes/Name") && _game.TextOf("Heroes/Name") == "Tide", "the carousel again");
        _game.PassClickGap();
        _game.Tap("Heroes/Fight");
        _game.StepUntil(() => _game.Has("Battlefield/Hud/Bar/Hero") && _game.TextOf("Battlefield/Hud/Bar/Hero") == "Tide on the field", "the second battle");
        Assert.Equal("server: connected, fight!", Server());
        Assert.Equal(("score 0", "kills 0"), (_game.TextOf("Battlefield/Hud/Bar/Score"), _game.TextOf("Battlefield/Hud/Bar/Kills")));

        // Home again: the session's objects (the account and the connection) are still there and in use.
        _game.PassClickGap();
        _game.Tap("Battlefield/Hud/Home");
        _game.WaitForHome();
        Assert.False(_game.Has("Battlefield"));
        Assert.True(_game.Has("Sdk") && _game.Has("Network"));
        Assert.StartsWith("account 1", _game.TextOf("Home/Panel/Account"), StringComparison.Ordinal);
    }

    private string Server() => _game.TextOf("Battlefield/Hud/Bar/Server");

    /// <summary>The zombie shows its hit, then goes back to a walk (or, standing, to its first animation).</summary>
    private void AssertHitThenWalking(string name)
    {
        var animator = _game.Find("Battlefield/Map/" + name).GetComponent<SpriteAnimator>()!;
        Assert.Equal("Animation_Hit", animator.currentAnimation?.Name);
        _game.StepUntil(() => animator.currentAnimation?.Name != "Animation_Hit", $"{name} over its hit");
        Assert.Contains(animator.currentAnimation?.Name, new[] { "Animation_Left", "Animation_Up", "Animation_Down", "Animation_UpLeft", "Animation_DownLeft" });
        Assert.True(animator.bPlaying);
    }

    /// <summary>Presses on a zombie's body as the field's camera shows it, over two frames.</summary>
    private void TapZombie(string name)
    {
        var zombie = _game.Find("Battlefield/Map/" + name).Transform;
        var camera = _game.Find("Battlefield/Camera").GetComponent<Camera>()!;
        // The body stands 30 map units (0.3 world units) above the feet.
        TapAt(camera.WorldToScreenPoint(zombie.Position + new Vector3(0, 0.3f, 0)));
    }

    /// <summary>The screen point in the middle of an object's rectangle.</summary>
    private static Vector2 Middle(SceneObject target)
    {
        var corners = ((RectTransform)target.Transform).GetWorldCorners();
        return target.GetComponentInParent<Canvas>()!.WorldToScreenPoint((corners[0] + corners[2]) / 2);
    }

    /// <summary>A touch at a screen point, over two frames.</summary>
    private void TapAt(Vector2 point)
    {
        _game.Player.InputFeed.TouchDown(point);
        _game.Player.StepFrame(Frame);
        _game.Player.InputFeed.TouchUp();
        _game.Player.StepFrame(Frame);
    }

    /// <summary>Drags a finger sideways across an object's middle, a few pixels a frame.</summary>
    private void Swipe(SceneObject target, float pixels)
    {
        var start = Middle(target);
        _game.Player.InputFeed.TouchDown(start);
        _game.Player.StepFrame(Frame);
        for (var moved = 10f; moved <= pixels; moved += 10)
        {
            _game.Player.InputFeed.TouchMove(start + new Vector2(moved, 0));
            _game.Player.StepFrame(Frame);
        }
        _game.Player.InputFeed.TouchUp();
        _game.Player.StepFrame(Frame);
    }
}
