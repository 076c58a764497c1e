using System.Text.RegularExpressions;
using Numora.Online.Lobby;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Online.Lobby;

public sealed class IdentityTests
{
    [Theory]
    [InlineData("Привет", 123456, "privet123456")]
    [InlineData("Ёжик Йода", 123456, "yozhikyoda123456")]
    [InlineData("Łukasz Groß", 123456, "lukaszgross123456")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 123456, "wwwwwwwwwwwwwwwwwwwwwwww123456")]
    // Nothing with a Latin spelling: an animal, not one word for everybody.
    [InlineData("مرحبا", 123456, "robin123456")]
    [InlineData("\U0001F98A", 100001, "owl100001")]
    public void An_id_spells_the_name_in_latin_letters_or_takes_an_animal(string name, int number, string id) =>
        Assert.Equal(id, PlayerIds.Make(name, number));

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(9, 10, 1)]
    public void Tapping_the_animal_picks_the_next_one_and_keeps_it(int stored, int afterOne, int afterTwo)
    {
        using var lobby = new LobbyScreen().Returning();
        PlayerProfile.AvatarIndex = stored;
        lobby.Enter();
        lobby.Tap("spr_Avatar");
        Assert.Equal(afterOne, PlayerProfile.AvatarIndex);
        lobby.Tap("spr_Avatar");
        Assert.Equal(afterTwo, PlayerProfile.AvatarIndex);
        Assert.Equal($"UserIcon_{afterTwo:00}", lobby.Host.Get<Numora.Engine.Widgets.Sprite>("LiveModeSelectedScript.spr_Avatar").SpriteName);
    }

    [Theory]
    // Kept as typed, as a rename keeps it.
    [InlineData("Tom", "Tom", "tom")]
    [InlineData("  Amy ", "Amy", "amy")]
    // The id is also the chat user id and a friends-list entry: only ASCII letters and digits go in,
    // accents dropped and Cyrillic spelt in Latin letters.
    [InlineData("Tom Smith", "Tom Smith", "tomsmith")]
    [InlineData("Zoë,2", "Zoë,2", "zoe2")]
    [InlineData("Zoë!!", "Zoë!!", "zoe")]
    [InlineData("\u202Eana", "ana", "ana")] // a direction control is dropped
    [InlineData("Привет", "Привет", "privet")]
    [InlineData("Şükrü Çelik", "Şükrü Çelik", "sukrucelik")]
    public void A_first_visit_asks_for_a_name_and_makes_the_id_from_it(string typed, string storedName, string idStart)
    {
        using var lobby = new LobbyScreen().Enter();
        Assert.True(lobby.Showing("m_EnterNameScreen"));
        Assert.Matches(@"^Bingo\d{1,3}$", lobby.Value("m_PlayerInput"));
        int suggested = int.Parse(lobby.Value("m_PlayerInput")["Bingo".Length..]);
        Assert.InRange(suggested, 0, 997);

        // The suggestion starts selected: typing replaces it.
        lobby.Host.Type(typed);
        lobby.Tap("m_OkButton");

        Assert.False(lobby.Showing("m_EnterNameScreen"));
        Assert.Equal(storedName, PlayerProfile.PlayerName);
        Assert.True(PlayerProfile.isProfileInit);
        var id = Regex.Match(PlayerProfile.PlayerUID, "^" + Regex.Escape(idStart) + @"(\d{6})$");
        Assert.True(id.Success, PlayerProfile.PlayerUID);
        Assert.InRange(int.Parse(id.Groups[1].Value), 100000, 999998);
        Assert.Equal("Hi! " + storedName, lobby.Text("lbl_PlayerName"));
        Assert.Equal("ID : " + PlayerProfile.PlayerUID, lobby.Text("lbl_PlayerID"));
        Assert.Contains("tap", lobby.Host.PlayedClips);
    }

    [Theory]
    [InlineData("", "Please enter a name!")]
    [InlineData("   ", "Please enter a name!")]
    [InlineData("Al", "Name must be more than 3 characters!")]
    [InlineData("Z\U0001F600", "Name must be more than 3 characters!")] // two characters, three UTF-16 units
    [InlineData("!!!", "A name needs at least one letter or number!")]
    [InlineData("\u200B\u200B\u200B\u200B", "A name needs at least one letter or number!")] // invisible only
    [InlineData("\U0001F600\U0001F600\U0001F600", "A name needs at least one letter or number!")]
    // Letters the game cannot draw would show as '?' to the child and every opponent.
    [InlineData("مرحبا", "Some letters of this name can't be shown in the game yet. Please write it with other letters!")]
    [InlineData("שלום", "Some letters of this name can't be shown in the game yet. Please write it with other letters!")]
    [InlineData("\U0001F98A Fox", "Some letters of this name can't be shown in the game yet. Please write it with other letters!")]
    [InlineData("Ωμέγα", "Some letters of this name can't be shown in the game yet. Please write it with other letters!")]
    public void A_missing_short_or_letterless_first_name_is_refused_and_nothing_is_stored(string typed, string message)
    {
        using var lobby = new LobbyScreen().Enter();
        lobby.Host.Type("\b" + typed);
        lobby.Tap("m_OkButton");

        Assert.Equal(("Alert", message), (lobby.AlertTitle, lobby.AlertMessage));
        lobby.AnswerAlert("Ok");
        Assert.True(lobby.Showing("m_EnterNameScreen"));
        Assert.False(PlayerProfile.isProfileInit);
        Assert.Equal("", PlayerProfile.PlayerUID);
    }

    [Fact]
    public void A_long_name_is_cut_at_a_whole_character()
    {
        using var lobby = new LobbyScreen().Enter();
        lobby.Host.Type("abcdefghijklm\u00E9x");
        lobby.Tap("m_OkButton");
        Assert.Equal("abcdefghijklm\u00E9", PlayerProfile.PlayerName);
    }

    [Fact]
    public void The_back_key_on_the_name_screen_confirms_the_suggested_name_and_a_relaunch_greets_at_once()
    {
        using var lobby = new LobbyScreen().Enter();
        string suggested = lobby.Value("m_PlayerInput");
        lobby.Host.Back();

        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
        Assert.Equal(suggested, PlayerProfile.PlayerName);
        string id = PlayerProfile.PlayerUID;

        lobby.Game.Restart();
        lobby.Enter();
        Assert.False(lobby.Showing("m_EnterNameScreen"));
        Assert.Equal("Hi! " + suggested, lobby.Text("lbl_PlayerName"));
        Assert.Equal("ID : " + id, lobby.Text("lbl_PlayerID"));
    }

    [Theory]
    [InlineData("EnterKey")]
    [InlineData("SaveButton")]
    public void Changing_the_name_greets_with_it_as_typed_and_keeps_the_id(string how)
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Tap("m_EditNameButton");
        Assert.True(lobby.Showing("InputName"));
        Assert.False(lobby.Showing("lbl_PlayerName"));
        Assert.Equal("tom", lobby.Value("InputName"));

        lobby.Host.Type("Anna");
        if (how == "EnterKey") lobby.Host.Type("\n");
        else lobby.Tap("m_EditNameButton");

        Assert.False(lobby.AlertOpen);
        Assert.Equal("Anna", PlayerProfile.PlayerName);
        Assert.Equal("tom482913", PlayerProfile.PlayerUID);
        Assert.True(lobby.Showing("lbl_PlayerName"));
        Assert.False(lobby.Showing("InputName"));
        Assert.Equal("Hi! Anna", lobby.Text("lbl_PlayerName"));
    }

    [Theory]
    [InlineData("en", "Hi! tom", "ID : ")]
    [InlineData("es", "¡Hola, tom!", "Código: ")]
    public void The_lobby_greets_the_player_and_shows_the_id_in_the_language_of_the_game(string language, string greeting, string idWord)
    {
        GameTestApp.Language.Value = language;
        using var lobby = new LobbyScreen().Returning().Enter();
        Assert.Equal(greeting, lobby.Text("lbl_PlayerName"));
        Assert.Equal(idWord + PlayerProfile.PlayerUID, lobby.Text("lbl_PlayerID"));
    }

    [Theory]
    [InlineData("\b", "Please enter a name!")]
    [InlineData("Al", "Name must be more than 3 characters!")]
    [InlineData("tom", "Cannot use previously used name!")]
    public void A_bad_new_name_is_refused_and_the_old_one_stays(string typed, string message)
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Tap("m_EditNameButton");
        lobby.Host.Type(typed + "\n");

        Assert.Equal(("", message), (lobby.AlertTitle, lobby.AlertMessage));
        Assert.Equal("tom", PlayerProfile.PlayerName);
        Assert.Equal("Hi! tom", lobby.Text("lbl_PlayerName"));
        Assert.False(lobby.Showing("InputName"));
        lobby.AnswerAlert("OK");
        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
    }

    [Fact]
    public void The_back_key_while_editing_the_name_only_stops_editing()
    {
        using var lobby = new LobbyScreen().Returning().Enter();
        lobby.Tap("m_EditNameButton");
        lobby.Host.Type("Anna");
        lobby.Host.Back();
        lobby.Host.Step(0.1f);

        Assert.Equal(LobbyScreen.Scene, lobby.ActiveScene);
        Assert.Equal("Hi! tom", lobby.Text("lbl_PlayerName"));
        Assert.Equal("tom", PlayerProfile.PlayerName);
    }
}
