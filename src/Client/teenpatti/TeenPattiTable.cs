using System.Collections;
using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// What the full Teen Patti table and the reduced one share: the status post, reading socket payloads,
/// the seat layout (own seat first, names, balances, pictures), and the small number and seat-path helpers.
/// </summary>
public static class TeenPattiTable
{
    public const string Namespace = "/teenpatti";

    /// <summary>
    /// A status reply cut to what the table holds before anything is built from it: its seats (the player's own
    /// entry kept), the newest moves a log shows, the first side-show rows and the player's own cards.
    /// </summary>
    public static void Bound(TPGameResponseData r, int seats, string me)
    {
        seats = Math.Max(seats, 1); // the player's own seat at least
        ReplyBounds.CutKeeping(r.table_users, seats, u => u.user_id == me);
        ReplyBounds.CutKeeping(r.all_users, seats, u => u.user_id == me);
        ReplyBounds.CutKeeping(r.game_users, seats, u => u.user_id == me);
        ReplyBounds.CutFront(r.game_log, ReplyBounds.RowsShown); // the newest first
        ReplyBounds.CutFront(r.cards, 1);
        ReplyBounds.CutFront(r.slide_show, seats);
        ReplyBounds.CutFront(r.slide_show_from_cards, 1);
        ReplyBounds.CutFront(r.slide_show_to_cards, 1);
        ReplyBounds.CutFront(r.game_gifts, seats);
    }

    /// <summary>Closes the table's connection, if it has one, and forgets it.</summary>
    public static void Close(ref SocketClient? socket)
    {
        var open = socket;
        socket = null;
        if (open != null) _ = open.CloseAsync();
    }

    /// <summary>A socket payload read into a record, or none (logged, without the text) when it does not parse.</summary>
    public static T? Read<T>(string? text, string evt) where T : class
    {
        var record = APIManager.SafeDeserialize<T>(text);
        if (record == null) Debug.LogWarning("Teen Patti table: unreadable \"" + evt + "\" payload");
        return record;
    }

    /// <summary>Posts the status request; no record when the transport failed or the body did not parse.</summary>
    /// <summary>The status post; its reply is read and cut to <paramref name="seats"/> seats off the main thread.</summary>
    public static Task<TPGameResponseData?> PostStatus(string? tableId, string? gameId, int seats)
    {
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(),
            ["table_id"] = tableId ?? "",
            ["game_id"] = gameId ?? "",
            ["token"] = Configuration.GetToken(),
        };
        if (APIManager.Instance is not { } api)
        {
            Debug.LogError("Error: no REST client for the status request");
            return Task.FromResult<TPGameResponseData?>(null);
        }
        string me = Configuration.GetId();
        return api.PostAndShape<TPGameResponseData>(Configuration.GameTeenPattiStatus, form, r => Bound(r, seats, me));
    }

    /// <summary>The child of a seat view at a path of child positions, or none when the path leaves the tree.</summary>
    public static GameObject? At(GameObject? root, params int[] path)
    {
        var t = root?.transform;
        foreach (var i in path)
        {
            if (t == null || i >= t.childCount) return null;
            t = t.GetChild(i);
        }
        return t?.gameObject;
    }

    public static Text? TextAt(GameObject? root, params int[] path) => At(root, path)?.GetComponent<Text>();

    public static Image? ImageAt(GameObject? root, params int[] path) => At(root, path)?.GetComponent<Image>();

    /// <summary>The table users with the own entry first and the others in their order; none when the player is not seated.</summary>
    public static List<TPUserData>? OwnFirst(IReadOnlyList<TPUserData>? users, string ownId)
    {
        if (users == null) return null;
        int own = -1;
        for (int i = 0; i < users.Count; i++)
            if (users[i] != null && users[i].user_id == ownId) { own = i; break; }
        if (own < 0) return null;
        var placed = new List<TPUserData>(users.Count) { users[own] };
        for (int i = 0; i < users.Count; i++)
            if (i != own && users[i] != null) placed.Add(users[i]);
        return placed;
    }

    /// <summary>An empty seat: information and cards hidden, the empty-seat marker shown.</summary>
    public static void ShowEmpty(GameObject seat)
    {
        At(seat, 0)?.SetActive(false);
        At(seat, 1)?.SetActive(false);
        At(seat, 4)?.SetActive(true);
    }

    /// <summary>
    /// An occupied seat: information shown, the empty-seat marker hidden; the name and balance written (the own
    /// balance on the wallet panel); the picture fetched into the avatar and its frame.
    /// </summary>
    public static void ShowPlayer(Component host, GameObject seat, bool own, TPUserData user, GameObject? walletPanel)
    {
        At(seat, 0)?.SetActive(true);
        At(seat, 4)?.SetActive(false);
        if (own) SetWalletPanel(walletPanel, user.wallet);
        else
        {
            SetText(TextAt(seat, 0, 0, 1), user.name);
            SetText(TextAt(seat, 0, 0, 0), user.wallet);
        }
        var memo = seat.GetComponent<SeatPicture>() ?? seat.AddComponent<SeatPicture>();
        memo.Fetch(host, user.profile_pic, ImageAt(seat, 0, 1, 0), ImageAt(seat, 0, 1));
    }

    /// <summary>Server text on a label, shown as plain text.</summary>
    public static void SetText(Text? label, string? text)
    {
        if (label == null) return;
        label.supportRichText = false;
        label.text = text ?? "";
    }

    public static void SetWalletPanel(GameObject? panel, string? wallet) => SetText(TextAt(panel, 0), wallet);

    /// <summary>The stored balance on the wallet panel, only when it reads as a number.</summary>
    public static void ShowStoredWallet(GameObject? panel)
    {
        var stored = Configuration.GetWallet();
        if (TryDecimal(stored, out _)) SetWalletPanel(panel, stored);
    }

    public static void SetAvatar(GameObject seat, Sprite picture)
    {
        picture = TeenPattiArt.Round(picture);
        if (ImageAt(seat, 0, 1, 0) is { } avatar) avatar.sprite = picture;
        if (ImageAt(seat, 0, 1) is { } frame) frame.sprite = picture;
    }

    /// <summary>Fetches "/data/post/" + the name into the images; a failure leaves what they showed.</summary>
    public static IEnumerator DownloadPicture(string? picture, Image? first, Image? second)
    {
        if (Configuration.IsNoFileName(picture) || ImageUtil._instance is not { } images) yield break;
        var task = images.GetSpriteFromURLAsync(Configuration.ImageAddress(Configuration.ProfileImage, picture));
        yield return new WaitForTask(task);
        if (task.IsCompletedSuccessfully && task.Result is { } picked)
        {
            var sprite = TeenPattiArt.Round(picked);
            if (first != null) first.sprite = sprite;
            if (second != null) second.sprite = sprite;
        }
        else Debug.LogWarning("Error: the picture could not be fetched");
        ImageUtil.FreeMemoryIfLarge();
    }

    /// <summary>A decimal in the server's spelling (invariant: "12.5"), whatever the desktop's culture.</summary>
    public static bool TryDecimal(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The seconds of a "timer" payload, in the server's spelling whatever the desktop's culture.</summary>
    public static bool TrySeconds(string? text, out int seconds) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out seconds);

    /// <summary>
    /// What the bet buttons take: the plain bet and its double as the table's limits leave them. A double stops at
    /// the chaal limit (the most a seen player's bet takes; a blind one's, half of it), never below the plain bet, and
    /// no bet takes more than the pot has left to its limit. A limit missing, unreadable or not above 0 limits nothing.
    /// </summary>
    public static (float single, float twice) BetsTaken(float plain, bool blind, TableDetail? detail, string? pot)
    {
        float twice = plain * 2;
        if (TryDecimal(detail?.chaal_limit, out var chaal) && chaal > 0)
            twice = Math.Max(plain, Math.Min(twice, blind ? chaal / 2 : chaal));
        float single = plain;
        if (TryDecimal(detail?.pot_limit, out var limit) && limit > 0 && TryDecimal(pot, out var inPot))
        {
            float left = Math.Max(0, limit - inPot);
            single = Math.Min(single, left);
            twice = Math.Min(twice, left);
        }
        return (single, twice);
    }

    /// <summary>
    /// A plain decimal without trailing zeros: 10, 20, 12.5. An amount too large for a plain decimal (1e29) is shown
    /// in the float's own spelling ("1E+29") rather than thrown.
    /// </summary>
    public static string FormatNumber(float number) =>
        float.IsFinite(number) && Math.Abs(number) < PlainLimit
            ? ((decimal)number).ToString("0.############", CultureInfo.InvariantCulture)
            : number.ToString(CultureInfo.InvariantCulture);

    // Below the largest decimal (about 7.92e28).
    private const float PlainLimit = 7.9e28f;

    /// <summary>
    /// The player a side show asks: the nearest entry before the own one that has not packed, wrapping round past
    /// the start; none when nobody else is in the game.
    /// </summary>
    public static string? SideShowTarget(IReadOnlyList<TPGameUser>? players, string ownId)
    {
        if (players == null || players.Count == 0) return null;
        int own = 0;
        for (int i = 0; i < players.Count; i++)
            if (players[i]?.user_id == ownId) own = i;
        for (int step = 1; step < players.Count; step++)
        {
            var p = players[((own - step) % players.Count + players.Count) % players.Count];
            if (p != null && p.packed != "1" && p.user_id != ownId) return p.user_id;
        }
        return null;
    }
}

/// <summary>Remembers which picture a seat shows, so a redraw fetches it only when the player on the seat changes.</summary>
public sealed class SeatPicture : Component
{
    private string? _shown;

    public void Fetch(Component host, string? picture, Image? avatar, Image? frame)
    {
        if (picture == _shown || !host.isActiveAndEnabled) return;
        _shown = picture;
        host.StartCoroutine(TeenPattiTable.DownloadPicture(picture, avatar, frame));
    }
}
