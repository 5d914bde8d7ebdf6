/*
 * Checks what a weapon contact does to a player on a small test board, once with a single life and
 * once with three. The tests build a CharacterBoard, add a player and hazards, then set a hazard's
 * position onto the player and run frames so that the contact can be noticed. Results are read
 * back between those runs, so the order of moves, frames and asserts is part of what is tested.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

public class CharacterDamageTests
{
    private static readonly Vector3 Chest = new(0f, 1f, 0f);

    [Fact]
    public void With_one_life_the_first_weapon_contact_kills_mid_step_leaving_the_effect_at_height_two_and_freeing_both_cells()
    {
        var board = new CharacterBoard("..");
        board.AddHub();
        var player = board.AddCharacter<XOLVPlayerController>(0, 0);
        player.activate = true;
        // Placed just as the weapon is later but tagged Untagged, so it shows that a touch alone
        // costs no life.
        var harmless = board.AddHazard(Tags.Untagged);
        var weapon = board.AddHazard();
        board.Step();

        harmless.Transform.Position = player.Transform.Position + Chest;
        board.Step(2);
        Assert.Equal(1, player.lives);

        board.Input.KeyStroke(board.NextFrame, Key.Down);
        // Three frames leave the hop in its first half with both cells held, so the later asserts
        // prove that the death released them.
        board.Step(3);
        Assert.True(board.Cell(0, 0).occupied);
        Assert.True(board.Cell(1, 0).occupied);
        weapon.Transform.Position = player.Transform.Position + Chest;
        board.Step(2); // 2 frames hold at least one physics step

        Assert.False(player.Exists());
        Assert.Equal(["Player Dead"], board.InfoLines);
        Assert.Equal(0, player.lives);
        Assert.False(board.Cell(0, 0).occupied);
        Assert.False(board.Cell(1, 0).occupied);
        Assert.Null(player.parentGroundCollider);
        Assert.Null(player.targetGroundCollider);

        var effect = board.Runtime.Find("DeathEffect")!;
        var at = player.Transform.Position;
        Assert.Equal(new Vector3(at.X, 2f, at.Z), effect.Transform.Position);
        // Tiles are 4 units long, so an x below 2 proves the death came before the middle of the
        // hop.
        Assert.True(at.X is > 0f and < 2f, $"died at {at}");
        Assert.Equal(CharacterBoard.DeathEffectLifetime, effect.GetComponent<TimedDestroy>()!.delay);
        board.RunFor(CharacterBoard.DeathEffectLifetime + 0.05f);
        Assert.False(effect.Exists() && effect.ActiveInHierarchy, "the effect is gone (back in the effect pool)");
    }

    [Fact]
    public void With_three_lives_a_hit_costs_one_and_flashes_through_a_second_and_a_half_of_invincibility()
    {
        var board = new CharacterBoard(".");
        board.AddHub();
        var player = board.AddCharacter<XOLVPlayerController>(0, 0, lives: 3);
        player.flashWhiteOnDamage = true;
        var part = player.meshParts[0];
        var normal = part.Material;
        var weapon = board.AddHazard();
        // Kept so the weapon can be taken out of contact and brought back, giving a fresh touch
        // instead of a continuing one.
        var away = weapon.Transform.Position;
        board.Step();

        weapon.Transform.Position = player.Transform.Position + Chest;
        board.Step(2);
        var hitAt = board.Runtime.Time.Time;
        Assert.Equal(2, player.lives);
        Assert.True(player.invincible);
        Assert.Same(Material.White, part.Material);
        Assert.Equal(["Player loses a life and now has 2 lives"], board.InfoLines);

        board.RunFor(0.2f);
        Assert.Same(normal, part.Material);

        // Touched again while invincible: nothing.
        weapon.Transform.Position = away;
        board.Step(2);
        weapon.Transform.Position = player.Transform.Position + Chest;
        board.Step(2);
        Assert.Equal(2, player.lives);

        // The hit may precede hitAt by up to two frames, about 0.03 s at 60 frames a second, so
        // probing at 1.4 s and 1.6 s still brackets 1.5 s.
        board.RunUntil(() => board.Runtime.Time.Time >= hitAt + 1.4f);
        Assert.True(player.invincible);
        board.RunUntil(() => board.Runtime.Time.Time >= hitAt + 1.6f);
        Assert.False(player.invincible);
        board.RunFor(0.4f);
        Assert.Same(normal, part.Material);

        weapon.Transform.Position = away;
        board.Step(2);
        weapon.Transform.Position = player.Transform.Position + Chest;
        board.Step(2);
        Assert.Equal(1, player.lives);
        Assert.True(player.Exists());
        Assert.Equal(["Player loses a life and now has 2 lives", "Player loses a life and now has 1 lives"], board.InfoLines);
    }
}
