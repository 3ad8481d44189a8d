/*
 * Shows one tournament in the lobby and carries out what its buttons ask for. SetData fills the
 * labels, starts the countdowns and wires the buttons; it expects a fresh copy of the template,
 * since it adds listeners without removing earlier ones. Joining is wired first, and taking a seat
 * or checking prizes replaces it. Each request runs as a coroutine that waits for its reply before
 * it changes anything. A successful join and the start countdown also have the lobby load its list
 * again, which replaces this row.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// One row of the tournament lobby: name, fee, prize, start, participants, the countdowns to the start and to
/// the next round, the action button (join, joined, take seat, expired, or the prizes of a finished tournament)
/// and the details button. The two countdowns run as routines of their own, each with its own seconds.
/// </summary>
public class TurnamentList : Component
{
    public Text? m_name, m_winning_amount, m_registration_fee, m_start_time, m_start_date, m_RegistrationDetail, m_MaxPlayer, m_TimeText;
    public int m_id;
    public Button? m_JoinButton, m_InfoButton;
    public Sprite? GreenSprite, BlackWhite;
    public Tournament? m_tournament;
    public TournamentParticipateResponse? TournamentParticipateResponse;
    public Text? m_ButtonText;
    public Transform? wincontent;
    public GameObject? winpanel;
    /// <summary>The winner row template: its texts at children 1 (name), 2 (position) and 3 (amount).</summary>
    public GameObject? winnerRow;
    public bool iscompleted;
    public Tournament_Info? tournament_Info;
    public int countdownSeconds = 10;
    /// <summary>Seconds left to the start.</summary>
    public float remainingTime;
    /// <summary>The start countdown is running.</summary>
    public bool isCountingDown;
    /// <summary>Seconds left to the next round, and whether that countdown is running.</summary>
    public float roundRemainingTime;
    public bool isRoundCountingDown;

    private string _round = "";

    public void SetData(Tournament t)
    {
        m_tournament = t;
        Show(m_name, PlainText.Escape(t.name));
        Show(m_registration_fee, "₹ " + t.registration_fee.ToString(CultureInfo.InvariantCulture));
        Show(m_winning_amount, "₹ " + t.winning_amount.ToString(CultureInfo.InvariantCulture));
        m_id = t.id;

        // Null, not empty, decides here: an empty round still starts the countdown. Both branches
        // write the same label, so a row shows either the next round or the registration time.
        if (t.upcoming_round != null) StartNextRoundCountdown(t.upcoming_round_time, t.upcoming_round);
        else Show(m_RegistrationDetail, "Registration Starts at <color=#ffffffff>" + PlainText.Escape(t.registration_start_time_format) + "</color> "
            + PlainText.Escape(t.registration_start_date_format));

        Show(m_start_time, t.start_time_format + " " + t.start_date_format);
        Show(m_MaxPlayer, t.total_participants.ToString(CultureInfo.InvariantCulture) + " / " + t.max_player.ToString(CultureInfo.InvariantCulture));

        if (m_JoinButton != null)
        {
            m_JoinButton.onClick.AddListener(JoinNowButton);
            // The caption must be found before ApplyStatus and checkprizes write to it; an
            // inactive one counts too.
            m_ButtonText = m_JoinButton.GetComponentInChildren<Text>(includeInactive: true);
        }
        m_InfoButton?.onClick.AddListener(OpenInfoButton);

        // A whole number starts the countdown: "90" shows "Start In: 01:30" and "0" goes straight
        // to "Start In: 00:00". An empty or unreadable text blanks the label.
        if (!string.IsNullOrEmpty(t.start_time_in_second) && int.TryParse(t.start_time_in_second, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
            StartCountdown(seconds);
        else Show(m_TimeText, "");

        // The prizes come after the status because they overrule it: a finished tournament with
        // status 5 would otherwise keep the caption "Expired" and a dead button.
        ApplyStatus(t);
        if (iscompleted) checkprizes();
    }

    private void ApplyStatus(Tournament t)
    {
        if (m_JoinButton == null) return;
        // This value lasts only for a status the switch does not list, such as 3, where the
        // caption also stays as the template has it. Each listed case sets the button itself.
        m_JoinButton.interactable = t.can_register != 0;
        switch (t.tournament_status)
        {
            case 0:
                Show(m_ButtonText, "Join");
                m_JoinButton.interactable = true;
                break;
            case 1:
                Show(m_ButtonText, "Joined");
                m_JoinButton.interactable = false;
                break;
            case 2:
            case 4:
                Show(m_ButtonText, "Take Seat");
                m_JoinButton.interactable = true;
                SetButtonSprite(GreenSprite);
                // The join listener from SetData goes first, or a tap would post a join as well as
                // open the table.
                m_JoinButton.onClick.RemoveAllListeners();
                m_JoinButton.onClick.AddListener(TakeSeat);
                break;
            case 5:
                Show(m_ButtonText, "<color=#504a49>Expired</color>");
                m_JoinButton.interactable = false;
                SetButtonSprite(BlackWhite);
                break;
        }
    }

    private void SetButtonSprite(Sprite? sprite)
    {
        // A missing sprite changes nothing. White is the neutral tint, so the new sprite shows in
        // its own colours.
        if (m_JoinButton?.targetGraphic is Image image && sprite != null)
        {
            image.sprite = sprite;
            image.color = Color.white;
        }
    }

    private static void Show(Text? label, string? text)
    {
        if (label != null) label.text = text ?? "";
    }

    // ---- countdowns

    public void StartCountdown(float seconds)
    {
        remainingTime = seconds;
        // A countdown already running picks up the new seconds on its next pass; a second routine
        // would take off two seconds each second.
        if (!isCountingDown) StartCoroutine(CountToStart());
    }

    public void StartNextRoundCountdown(float seconds, string round)
    {
        roundRemainingTime = seconds;
        _round = round;
        if (!isRoundCountingDown) StartCoroutine(CountToRound());
    }

    private IEnumerator CountToStart()
    {
        isCountingDown = true;
        // The value is shown first and lowered after each wait: 3 gives 00:03, 00:02, 00:01 and,
        // after the third wait, 00:00. Zero or less ends at once.
        for (bool first = true; ; first = false)
        {
            // The first pass also skips the check for 300, so a row rebuilt with exactly 300
            // seconds does not ask for the list again at once. The comparison relies on whole
            // seconds, which SetData provides; 300.5 would step over it to 299.5.
            if (!first)
            {
                remainingTime -= 1;
                // 300 s before the start the seats open: the list is asked for again (and this row rebuilt).
                if (remainingTime == 300) TournamnetHandler.instance?.GetTurnamentsList();
            }
            if (remainingTime <= 0) break;
            Show(m_TimeText, "Start In: " + FormatTime(remainingTime));
            yield return new WaitForSeconds(1f);
        }
        Show(m_TimeText, "Start In: 00:00");
        isCountingDown = false;
    }

    private IEnumerator CountToRound()
    {
        isRoundCountingDown = true;
        for (bool first = true; ; first = false)
        {
            if (!first) roundRemainingTime -= 1;
            if (roundRemainingTime <= 0) break;
            Show(m_RegistrationDetail, "Round " + PlainText.Escape(_round) + " Start In : " + FormatTime(roundRemainingTime));
            yield return new WaitForSeconds(1f);
        }
        Show(m_RegistrationDetail, "Start In: 00:00");
        isRoundCountingDown = false;
    }

    /// <summary>Minutes and seconds, two digits each: 3725 reads 62:05.</summary>
    public static string FormatTime(float seconds)
    {
        // Both parts are rounded down before formatting, as the "00" format itself rounds: 105
        // seconds are 1.75 minutes and would read 02:45 instead of 01:45.
        var minutes = Math.Floor(seconds / 60);
        var rest = Math.Floor(seconds % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }

    // ---- actions

    public void JoinNowButton() => StartCoroutine(Join());

    private IEnumerator Join()
    {
        var form = new Dictionary<string, string>
        {
            ["user_id"] = Configuration.GetId(), ["token"] = Configuration.GetToken(),
            ["tournament_id"] = m_id.ToString(CultureInfo.InvariantCulture),
        };
        var task = TournamnetHandler.Post<TournamentParticipateResponse>(Configuration.TournamentParticipate, form);
        yield return new WaitForTask(task);
        if (task.Result is not { } reply) yield break;
        TournamentParticipateResponse = reply;
        if (reply.code == 200)
        {
            // The row is marked at once, because the new list comes only with a later reply;
            // should that request fail, this row stays and still reads "Joined".
            Show(m_ButtonText, "Joined");
            TournamnetHandler.instance?.GetTurnamentsList();
            if (m_JoinButton != null) m_JoinButton.interactable = false;
        }
        else showtoastmessage(reply.message);
    }

    public void TakeSeat()
    {
        // The table asks the server for its seat with this id, so it has to be stored before the
        // scene opens.
        DeviceStore.SetString("m_id", m_id.ToString(CultureInfo.InvariantCulture));
        DeviceStore.SetString("PlayFromTournaments", "PlayFromTournaments");
        DeviceStore.Save();
        SceneManager.LoadScene("Tournament_Rummy");
    }

    public void showtoastmessage(string? text) => CommonUtil.ShowToast(text);

    // ---- details and winners

    public void OpenInfoButton() => StartCoroutine(Info());

    private IEnumerator Info()
    {
        var form = new Dictionary<string, string> { ["tournament_id"] = m_id.ToString(CultureInfo.InvariantCulture) };
        var task = TournamnetHandler.Post<Tournament_Info>(Configuration.TournamentInfo, form);
        yield return new WaitForTask(task);
        if (task.Result is not { } reply) yield break;
        tournament_Info = reply;
        if (reply.tournament != null) TournamnetHandler.instance?.SetInfoData(reply.tournament);
    }

    public void checkprizes()
    {
        if (m_JoinButton == null) return;
        m_JoinButton.onClick.RemoveAllListeners();
        Show(m_ButtonText, "Check Prize");
        m_JoinButton.interactable = true;
        // The expired grey is drawn for a dark caption; the prizes button is a live one with a white caption.
        if (m_JoinButton.targetGraphic is Image image && BlackWhite != null && image.sprite == BlackWhite) SetButtonSprite(GreenSprite);
        m_JoinButton.onClick.AddListener(prize);
    }

    public void prize()
    {
        // The container is shared with other finished rows, so their winners go before the request
        // starts and are not seen while it runs.
        ClearWinners();
        StartCoroutine(Winners());
    }

    private void ClearWinners()
    {
        if (wincontent == null) return;
        // The children are copied to a list first, because destroying them may change the
        // collection being walked. The template is spared, as it may lie in this container and
        // later rows are copied from it.
        foreach (var child in wincontent.Children.ToList())
            if (child.gameObject != winnerRow) EngineObject.Destroy(child.gameObject);
    }

    private IEnumerator Winners()
    {
        var task = Web.GetBytes(Configuration.GameTournamentPrizes + m_id.ToString(CultureInfo.InvariantCulture), 1 << 20);
        yield return new WaitForTask(task);
        var reply = task.Result;
        if (reply.Error != null)
        {
            Debug.LogError("The winners could not be had: " + reply.Error);
            yield break;
        }
        var list = APIManager.SafeDeserialize<winResponse>(reply.Text);
        // A reply that cannot be read does not open the panel, while one without winners opens it
        // empty.
        if (list == null) yield break;
        // Emptied again here: a second tap whose reply comes first must not leave its rows beside these.
        ClearWinners();
        if (wincontent != null && winnerRow != null)
            foreach (var w in list.winners ?? new())
            {
                if (w == null) continue;
                var row = RowTemplate.CopyOf(winnerRow, wincontent);
                SetChildText(row, 1, w.user_name);
                SetChildText(row, 2, w.position.ToString(CultureInfo.InvariantCulture));
                SetChildText(row, 3, w.amount.ToString(CultureInfo.InvariantCulture));
            }
        winpanel?.SetActive(true);
    }

    internal static void SetChildText(GameObject row, int child, string? text)
    {
        // A row with too few children, or without a Text directly on that child, is left alone, so
        // a changed template loses a text rather than failing.
        if (row.transform.childCount > child && row.transform.GetChild(child).GetComponent<Text>() is { } label) label.text = text ?? "";
    }
}
