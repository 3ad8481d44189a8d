namespace Client;

/// <summary>A rummy table's replies cut to what the table holds (see <see cref="ReplyBounds"/>).</summary>
public static class RummyReplyBounds
{
    /// <summary>Two decks and their four printed jokers.</summary>
    public const int DeckCards = 108;

    /// <summary>The groups and cards of one hand.</summary>
    public const int GroupsHeld = 6, CardsHeld = 14;

    /// <summary>A hand's groups: six at most, fourteen cards each at most.</summary>
    public static void CutGroups(List<CardGroup>? groups)
    {
        ReplyBounds.CutFront(groups, GroupsHeld);
        if (groups != null) foreach (var g in groups) ReplyBounds.CutFront(g?.cards, CardsHeld);
    }

    /// <summary>A rummy status reply at a table of <paramref name="seats"/> seats, as the player <paramref name="me"/> reads it.</summary>
    public static void Bound(RummyStatusReply s, int seats, string me)
    {
        seats = Math.Max(seats, 1); // the player's own seat at least
        ReplyBounds.CutKeeping(s.table_users, seats, u => u.user_id == me);
        ReplyBounds.CutKeeping(s.all_users, seats, u => u.user_id == me);
        // At game over the game users are paired by place with the final cards: cut from the front alike.
        if (s is IGameOverRecord) ReplyBounds.CutFront(s.game_users, seats);
        else ReplyBounds.CutKeeping(s.game_users, seats, u => u.user_id == me);
        foreach (var u in s.game_users) CutGroups(u?.cards);
        ReplyBounds.CutFront(s.drop_card, DeckCards); // the top card first
        ReplyBounds.CutBack(s.discarded_card, DeckCards); // the newest last
        switch (s)
        {
            case CachetaGameData c:
                ReplyBounds.CutBack(c.points, seats * ReplyBounds.RowsShown);
                ReplyBounds.CutFront(c.game_log, ReplyBounds.RowsShown);
                break;
            case PointRummyGameData p:
                ReplyBounds.CutBack(p.points, seats * ReplyBounds.RowsShown);
                ReplyBounds.CutFront(p.game_log, ReplyBounds.RowsShown);
                break;
        }
    }

    /// <summary>A table's round-end record: its players and their final cards (paired by place, so cut from the front), and its other lists.</summary>
    public static void Bound(IGameOverRecord f, int seats, string me)
    {
        seats = Math.Max(seats, 1);
        switch (f)
        {
            case RummyStatusReply s:
                Bound(s, seats, me);
                break;
            case RootObject2 r:
                ReplyBounds.CutKeeping(r.table_users, seats, u => u.user_id == me);
                ReplyBounds.CutKeeping(r.all_users, seats, u => u.user_id == me);
                ReplyBounds.CutBack(r.points, seats * ReplyBounds.RowsShown);
                ReplyBounds.CutFront(r.game_log, ReplyBounds.RowsShown);
                ReplyBounds.CutFront(r.drop_card, DeckCards);
                break;
        }
        ReplyBounds.CutFront(f.Players, seats);
        foreach (var u in f.Players) CutGroups(u?.cards);
        ReplyBounds.CutFront(f.PlayersCards, seats);
        foreach (var e in f.PlayersCards) CutGroups(e?.user?.cards);
    }

    /// <summary>The game-over reading of a rummy status: its lists as <see cref="Bound(RummyStatusReply, int, string)"/> cuts them.</summary>
    public static void Bound(RummyGameData g, int seats)
    {
        seats = Math.Max(seats, 1);
        ReplyBounds.CutFront(g.table_users, seats);
        ReplyBounds.CutFront(g.all_users, seats);
        ReplyBounds.CutFront(g.game_users, seats);
        foreach (var u in g.game_users) CutGroups(u?.cards);
        ReplyBounds.CutFront(g.game_users_cards, seats);
        foreach (var e in g.game_users_cards) CutGroups(e?.user?.cards);
        ReplyBounds.CutBack(g.points, seats * ReplyBounds.RowsShown);
        ReplyBounds.CutFront(g.game_log, ReplyBounds.RowsShown);
        ReplyBounds.CutFront(g.drop_card, DeckCards);
    }
}
