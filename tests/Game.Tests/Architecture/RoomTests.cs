using System.Reflection;
using NetArchTest.Rules;

namespace Game.Tests.Architecture;

/// <summary>
/// The folders of game/ are rooms stacked one way (docs/architecture.md): a room may use the rooms below it and
/// never one above, so what a room needs from above comes in as a parameter, an interface it declares, or an event.
/// </summary>
public sealed class RoomTests
{
    private static readonly Assembly GameAssembly = typeof(Program).Assembly;

    // Bottom to top. A room is a namespace and its children, less the rooms named apart (Game.Meta.Play).
    private static readonly (string Room, string Namespace)[] Rooms =
    [
        ("ui", "Game.Ui"),
        ("core", "Game.Core"),
        ("meta", "Game.Meta"),
        ("screens", "Game.Screens"),
        ("play", "Game.Meta.Play"),
        ("modes", "Game.Modes"),
        ("install", "Game.Install"),
        ("scenes", "Game.Scenes"),
    ];

    /// <summary>The program's own types: the top of the stack, which nothing below may name.</summary>
    private static string[] ProgramTypes() =>
        GameAssembly.GetTypes().Where(t => t.Namespace == "Game" && !t.IsNested).Select(t => t.FullName!).ToArray();

    // The namespace itself and its children, not a sibling that merely starts alike (Game.Core.Run, Game.Core.RunContext).
    private static string Within(string ns) => "^" + System.Text.RegularExpressions.Regex.Escape(ns) + @"(\.|$)";

    public static TheoryData<string> RoomNames() => [.. Rooms.Select(r => r.Room)];

    [Theory]
    [MemberData(nameof(RoomNames))]
    public void A_room_uses_no_room_above_it(string room)
    {
        var index = Array.FindIndex(Rooms, r => r.Room == room);
        var (_, ns) = Rooms[index];
        var above = Rooms.Skip(index + 1).Select(r => r.Namespace).Concat(ProgramTypes()).ToArray();
        var carved = Rooms.Where(r => r.Namespace != ns && r.Namespace.StartsWith(ns + ".", StringComparison.Ordinal)).Select(r => r.Namespace).ToArray();

        var types = Types.InAssembly(GameAssembly).That().ResideInNamespaceMatching(Within(ns));
        foreach (var sub in carved) types = types.And().DoNotResideInNamespaceMatching(Within(sub));
        var result = types.ShouldNot().HaveDependencyOnAny(above).GetResult();

        Assert.True(result.IsSuccessful, $"{room} ({ns}) uses a room above it in: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void Every_type_of_the_game_lives_in_a_room()
    {
        var homeless = GameAssembly.GetTypes()
            .Where(t => !t.IsNested && t.Namespace != null && !t.Name.StartsWith('<'))
            .Where(t => t.Namespace is { } ns && ns != "Game" && !Rooms.Any(r => ns == r.Namespace || ns.StartsWith(r.Namespace + ".", StringComparison.Ordinal)))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(homeless);
    }

    [Fact]
    public void The_run_model_knows_no_scene_object()
    {
        var result = Types.InAssembly(GameAssembly).That().ResideInNamespaceMatching(Within("Game.Core.Run"))
            .ShouldNot().HaveDependencyOnAny("Engine.Component", "Engine.GameObject", "Engine.Music.MusicPlayer", "Engine.Music.BeatClock")
            .GetResult();
        Assert.True(result.IsSuccessful, $"the run model reaches scene objects in: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }
}
