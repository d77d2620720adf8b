using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Match;

/// <summary>
/// The three fixed HUD places and piece sets of the match screen: which slot each user takes
/// (slot 0 is always the local user, the others follow in the room's order), the set-up of a user
/// in its slot, and the move of a slot's panel and piece set onto a display place.
/// </summary>
public static class HudSlotLayout
{
    /// <summary>
    /// The slot of <paramref name="user"/> in a roster of that order seen by <paramref name="me"/>:
    /// 0 for the local user, 1 or 2 for the others, -1 when none applies.
    /// </summary>
    public static int SlotOf(IEnumerable<int> roster, int me, int user)
    {
        if (user == me) return 0;
        int mine = -1, theirs = -1, position = 0;
        foreach (int id in roster)
        {
            if (id == me) mine = position;
            if (id == user) theirs = position;
            position++;
        }
        // A watcher sits in no seat: the users keep the order of the room.
        if (mine < 0 && me == WatcherDirector.Watcher) mine = 0;
        if (mine is < 0 or > 2 || theirs is < 0 or > 2) return -1;
        return ((theirs - mine) % 3 + 3) % 3;
    }

    /// <summary>The (slot, display place) pairs for a roster of that many users; with two users slot 2 takes place 1.</summary>
    public static IReadOnlyList<(int Slot, int Place)> PlacesFor(int users) => users switch
    {
        1 => [(0, 0)],
        2 => [(0, 0), (2, 1)],
        3 => [(0, 0), (1, 1), (2, 2)],
        _ => [],
    };

    /// <summary>Sets one user up in its slot: its piece set, HUD panel, colour frame and count.</summary>
    public static void SetUp(GameObject team, PlayerHud hud, int userId, UserInfo info, bool mine)
    {
        team.GetComponent<TeamSet>()?.SetTeamInit(userId, info.Charidx, userId);
        team.SetActive(true);
        hud.SetTeam(userId - 1);
        hud.SetUser(userId, info.UserName);
        hud.SetMine(mine);
        hud.SetRemainBot(TeamSet.PieceCount);
        hud.GameObject.SetActive(true);
    }

    /// <summary>Moves a slot's HUD panel and piece set onto a display place; what the scene lacks is left alone.</summary>
    public static void Place(PlayerHud[] huds, GameObject[] teams, Transform[] hudPlaces, Transform[] teamPlaces, int slot, int place)
    {
        if (slot < huds.Length && place < hudPlaces.Length)
        {
            var panel = huds[slot].GameObject;
            panel.SetParent(hudPlaces[place].GameObject);
            panel.Transform.LocalPosition = Vector3.Zero;
            // A panel is a widget: it sits on its new place through the widget's own offset.
            if (panel.GetComponent<Widget>() is { } widget) widget.Position = Vector2.Zero;
        }
        if (slot < teams.Length && place < teamPlaces.Length)
        {
            var set = teams[slot];
            set.SetParent(teamPlaces[place].GameObject);
            set.Transform.LocalPosition = Vector3.Zero;
            set.Transform.LocalRotation = Quaternion.Identity;
        }
    }
}
