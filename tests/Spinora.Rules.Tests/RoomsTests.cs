/*
 * Checks that the lookups by scene and by game type lead to the same room, and that its flags
 * match what TableLayout and GameTypes say for that type. These are separate sources, so changing
 * a room in one place only fails here.
 */
using Spinora.Rules;

namespace Spinora.Rules.Tests;

/// <summary>The rooms' table agrees with the game types and the tables the server settles on.</summary>
public class RoomsTests
{
    [Theory]
    [InlineData(2, "1", true, false)]
    [InlineData(3, "2", false, false)]
    [InlineData(4, "3", true, true)]
    [InlineData(5, "4", false, false)]
    [InlineData(6, "5", false, false)]
    [InlineData(7, "6", false, false)]
    public void Each_room_has_its_scene_game_type_and_wheel(int scene, string gameType, bool manual, bool american)
    {
        var room = Rooms.ForScene(scene)!;
        // The same instance is required, so two equal copies of a room would fail.
        Assert.Same(room, Rooms.ForGameType(gameType));
        Assert.Equal(manual, room.IsManual);
        Assert.Equal(american, room.American);
        Assert.Equal(american, TableLayout.ForGameType(gameType).IsAmerican);
        // A game type is either manual or timed, so the two flags must be opposites.
        Assert.Equal(!manual, GameTypes.Timed.Contains(gameType));
        Assert.InRange(scene, SceneIndex.FirstRoom, SceneIndex.LastRoom);
    }

    [Theory]
    [InlineData(SceneIndex.Login)]
    [InlineData(SceneIndex.Lobby)]
    [InlineData(SceneIndex.PasswordChange)]
    public void The_other_scenes_are_no_rooms(int scene) => Assert.Null(Rooms.ForScene(scene));

    [Fact]
    public void Every_known_game_type_has_one_room()
    {
        // Six distinct types prove that no room is missing; comparing Rooms.All.Count instead
        // would let a duplicate hide a gap.
        Assert.Equal(6, Rooms.All.Select(r => r.GameType).Distinct().Count());
        Assert.All(Rooms.All, r => Assert.True(GameTypes.IsKnown(r.GameType)));
        Assert.Null(Rooms.ForGameType("7"));
    }
}
