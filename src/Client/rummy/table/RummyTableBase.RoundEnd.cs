using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

// The end of a game: the result panel with one row per player, the countdown, and the restart that asks the
// server for the next game.
public abstract partial class RummyTableBase
{
    /// <summary>Card slots of a result row; codes beyond them are not shown.</summary>
    public const int ResultSlots = 19;

    /// <summary>Slots shown with the empty card face for a player whose final cards are unknown.</summary>
    public const int EmptyHandSlots = 10;

    /// <summary>The text between two groups of a player's final cards.</summary>
    public const string GroupGap = "Empty";

    /// <summary>The result row texts: the winner, a player who dropped out, anyone else.</summary>
    public const string WinnerText = "Winner", DroppedText = "Dropped", LoserText = "Looser";

    /// <summary>Reads the status reply as this table's round end keeps it; null when it cannot be read.</summary>
    protected abstract IGameOverRecord? ReadGameOver(string body);

    /// <summary>The current game's round-end record, once kept.</summary>
    protected abstract IGameOverRecord? ThisGameOver { get; }

    protected abstract void KeepGameOver(IGameOverRecord record);

    protected abstract void ForgetGameOvers();

    /// <summary>The game-over step of a snapshot, once per game.</summary>
    protected abstract void GameOver(IGameOverRecord final, string body);

    /// <summary>The countdown, the result panel and its rows.</summary>
    protected void DefaultGameOver(IGameOverRecord final, string body)
    {
        StartCountdown();
        ShowResults(final, body);
        Done = true;
    }

    /// <summary>The result panel: shown, its wild card, one row per player with the final cards.</summary>
    protected void ShowResults(IGameOverRecord final, string body)
    {
        KeepGameOver(final);
        gameData = TakeRowsRead() ?? APIManager.SafeDeserialize<RummyGameData>(body) ?? new RummyGameData();
        RummyReplyBounds.Bound(gameData, profiles.Count);
        panel?.SetActive(true);

        jokername = gameData.joker ?? "";
        var wild = jokercards.FirstOrDefault(c => c.IsAlive() && string.Equals(c.name, jokername, StringComparison.OrdinalIgnoreCase));
        jokertoshow = wild?.GetComponent<SpriteRenderer>()?.sprite;
        if (PanelWildCard() is { } wildImage)
        {
            wildImage.sprite = jokertoshow;
            wildImage.enabled = jokertoshow != null;
        }

        gameData.flattened_user_cards = new List<FlattenedUserCards>();
        var thisGame = ThisGameOver ?? final;
        foreach (var entry in thisGame.PlayersCards)
        {
            var flat = new FlattenedUserCards { user_id = entry?.user?.user_id ?? "" };
            bool first = true;
            foreach (var group in entry?.user?.cards ?? new List<CardGroup>())
            {
                if (!first) flat.all_cards.Add(GroupGap);
                first = false;
                flat.all_cards.AddRange((group?.cards ?? new List<string>()).Select(c => c ?? ""));
            }
            gameData.flattened_user_cards.Add(flat);
        }

        for (int i = 0; i < gameData.flattened_user_cards.Count && i < gameData.game_users.Count; i++)
            AddResultRow(i, gameData.flattened_user_cards[i], thisGame);
    }

    /// <summary>The result panel's wild card image: its child 5, that child's child 0.</summary>
    private Image? PanelWildCard()
    {
        if (!panel.IsAlive() || panel!.transform.childCount <= 5) return null;
        var holder = panel.transform.GetChild(5);
        return holder.childCount > 0 ? holder.GetChild(0).gameObject.GetComponent<Image>() : null;
    }

    private void AddResultRow(int i, FlattenedUserCards flat, IGameOverRecord thisGame)
    {
        if (!resultRow.IsAlive() || !resultcontent.IsAlive()) return;
        var row = Instantiate(resultRow!, resultcontent!.transform);
        row.transform.localScale = Vector3.One;
        row.SetActive(true);
        var user = ResultUser(i, thisGame);
        RowText(row, 0, user.name);
        RowText(row, 2, user.score);
        RowText(row, 3, user.win);
        if (IsLoss(user.win) && row.transform.childCount > 3 && row.transform.GetChild(3).gameObject.GetComponent<Text>() is { } won)
            won.color = LossColour;
        RowText(row, 4, ResultTotal(user));
        var ended = i < thisGame.Players.Count ? thisGame.Players[i] : null;
        RowText(row, 1, ResultLabel(ended, thisGame));

        if (row.transform.childCount <= 5) return;
        var slots = row.transform.GetChild(5);
        if (flat.all_cards.Count == 0)
        {
            for (int k = 0; k < EmptyHandSlots && k < slots.childCount; k++)
            {
                var slot = slots.GetChild(k).gameObject;
                slot.SetActive(true);
                if (slot.GetComponent<Image>() is { } image)
                {
                    image.enabled = true;
                    image.sprite = defaultsprite;
                }
            }
            return;
        }
        for (int k = 0; k < flat.all_cards.Count && k < ResultSlots && k < slots.childCount; k++)
        {
            var code = flat.all_cards[k];
            var slot = slots.GetChild(k).gameObject;
            var image = slot.GetComponent<Image>();
            if (code.Length == 0)
            {
                if (image != null) image.enabled = false;
                continue;
            }
            if (code == GroupGap)
            {
                slot.SetActive(true);
                if (image != null) image.enabled = false;
                continue;
            }
            var face = jokercards.FirstOrDefault(c => c.IsAlive() && string.Equals(c.name, code, StringComparison.OrdinalIgnoreCase));
            if (face == null) continue; // a code that names no card leaves the slot as the template has it
            slot.SetActive(true);
            if (image != null)
            {
                image.enabled = true;
                image.sprite = face.GetComponent<SpriteRenderer>()?.sprite;
            }
            if (slot.transform.childCount > 0)
                slot.transform.GetChild(0).gameObject.SetActive(Hand.IsAlive() && Hand!.handlewildcardforresult(code.ToLowerInvariant()));
        }
    }

    /// <summary>Whose name, score, win and total result row i shows.</summary>
    protected virtual GameUser ResultUser(int i, IGameOverRecord thisGame) => gameData.game_users[i];

    /// <summary>A result row's label: the winner, a player who dropped, anyone else.</summary>
    protected virtual string ResultLabel(GameUser? ended, IGameOverRecord thisGame) =>
        IsWinner(ended, thisGame) ? WinnerText
        : ended?.packed == "1" ? DroppedText : LoserText;

    protected static bool IsWinner(GameUser? ended, IGameOverRecord thisGame) =>
        ended != null && ended.user_id.Length > 0 && ended.user_id == thisGame.Winner;

    /// <summary>A result row's last figure (child 4).</summary>
    protected virtual string ResultTotal(GameUser user) => "0";

    /// <summary>The colour of a "Won" amount below zero (the row template shows gains in green).</summary>
    public static readonly Color LossColour = new(0.96f, 0.45f, 0.42f);

    private static bool IsLoss(string? amount) =>
        double.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value < 0;

    private static void RowText(GameObject row, int child, string? text)
    {
        if (row.transform.childCount <= child) return;
        if (row.transform.GetChild(child).gameObject.GetComponent<Text>() is { } label)
        {
            label.supportRichText = false;
            label.text = text ?? "";
        }
    }

    /// <summary>Hides the hand's group, declare and declare-back buttons and counts down to the next game, one tick a second.</summary>
    public void StartCountdown()
    {
        if (Hand.IsAlive())
        {
            Hand!.groupButton?.SetActive(false);
            Hand.declare?.SetActive(false);
            Hand.declareback?.SetActive(false);
        }
        CancelInvoke(UpdateCountdown);
        InvokeRepeating(UpdateCountdown, 1f, 1f);
    }

    public void UpdateCountdown()
    {
        countdownTime -= 1;
        SetText(countdownText, "New game starts in " + countdownTime.ToString("0", CultureInfo.InvariantCulture) + "!");
        if (countdownTime > 0) return;
        CancelInvoke(UpdateCountdown);
        if (_restart != null) StopCoroutine(_restart);
        _restart = StartCoroutine(resettostart());
    }

    /// <summary>The restart is about to clear the table.</summary>
    protected virtual void RestartBegins() { }

    /// <summary>The table is clear; next the server is asked for the next game.</summary>
    protected virtual void RestartCleared() { }

    /// <summary>Clears the table and the hand, then asks the server for the next game.</summary>
    public IEnumerator resettostart()
    {
        RestartBegins();
        foreach (var seat in profiles)
        {
            if (BarOf(seat) is { } bar) bar.start = false;
            TableSeat.WaitingMark(seat)?.SetActive(true);
            TableSeat.PackedBadge(seat)?.SetActive(false);
        }
        if (Hand.IsAlive()) Hand!.ResetHand();
        panel?.SetActive(false);
        gamestarted = waitforchaal = false;
        list1.Clear(); list2.Clear(); list3.Clear(); list4.Clear(); list5.Clear(); list6.Clear();
        cardsdropped.Clear();
        mycarddata.Clear();
        cardNames.Clear();
        cardData.Clear();
        placementdata.Clear();
        askedCard = "";
        jokername = "";
        Idropped = "";
        jokertoshow = null;
        Done = drawcards = declared = false;
        groupcount = 0;
        countdownTime = LaterCountdown;
        ClearMoveGuards();
        if (resultcontent.IsAlive())
            for (int i = resultcontent!.transform.childCount - 1; i >= 0; i--)
            {
                var row = resultcontent.transform.GetChild(i).gameObject;
                row.SetActive(false);
                Destroy(row);
            }
        ForgetGameOvers();
        ForgetStatus();
        gameID = "";
        ForgetPendingStatus();
        RestartCleared();
        StartGame();
        yield return new WaitForSeconds(2f);
    }
}
