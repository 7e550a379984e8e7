/*
 * Checks the menu lists that ship with the game and the validation behind them. One test runs the
 * shipped lists through Problems with a lookup that asks a configured world whether a map is a
 * scene. The theory spoils one key of the shipped JSON at a time and looks for the matching
 * message. The last test shows that an unrecognised key already fails in Parse, before Problems is
 * reached.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Lobby;

namespace Skarnvold.Game.Tests.Lobby;

/// <summary>The creation form's lists shipped in Content/Menu/menu.json.</summary>
public class MenuListsTests
{
    private static bool ShippedMap(string name)
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        GameSetup.Configure(world);
        bool has = world.Scenes.Has(name);
        world.Dispose();
        return has;
    }

    [Fact]
    public void TheShippedListsFitTheirDefaultsAndNameTheGamesMaps()
    {
        var lists = MenuLists.Shipped;
        Assert.Empty(lists.Problems(ShippedMap));
        Assert.Equal(["Royale", "Foundry", "Greenhollow", "Frostbay"], lists.Maps);
        Assert.All(lists.Maps, m => Assert.NotNull(Skarnvold.Game.Content.Menu.MenuPictures.MapPreview(m)));
    }

    [Theory]
    [InlineData("maxKills", "[]", "maxKills is empty")]
    [InlineData("maxBotsNormal", "[0, 300]", "maxBotsNormal holds 300")]
    [InlineData("maxBotsSurvival", "[0, 2]", "maxBotsSurvival holds 0")]
    [InlineData("maxPlayersNormal", "[0, 4]", "maxPlayersNormal holds 0")]
    [InlineData("maps", "[\"Atlantis\"]", "map \"Atlantis\" is not a scene")]
    [InlineData("defaults", "{ \"playerWAVE\": 4 }", "default playerWAVE index 4 is outside its list of 4")]
    [InlineData("defaultMode", "\"Capture\"", "default mode \"Capture\" is not a mode")]
    public void ABrokenListIsNamed(string key, string value, string problem)
    {
        // JsonNode rejects comments unless told to skip them. Just one key is replaced, so the
        // rest of the lists stay as shipped. The defaults case swaps the whole object, and its
        // playerWAVE of 4 is one past the last index of a four-entry list.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(MenuLists.ReadShipped(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        doc[key] = System.Text.Json.Nodes.JsonNode.Parse(value);
        var lists = MenuLists.Parse(doc.ToJsonString());
        Assert.Contains(lists.Problems(ShippedMap), p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownKeyIsRefused()
        => Assert.ThrowsAny<System.Text.Json.JsonException>(() => MenuLists.Parse("{ \"maxKill\": [10] }"));
}
