/*
 * Loads the tournament list on start and after that whenever a row asks, and replaces the rows
 * with fresh copies of a template on each reply. The rows work their own buttons and countdowns
 * and come back through the static instance, either to have the list loaded again or to hand over
 * the details they fetched. Those details fill one popup, whose two tabs are switched by a single
 * flag. A finished tournament's row must get its winners panel before its data, since taking the
 * data sets up its prizes button.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Client;

/// <summary>
/// The controller of the scene "Select Tournament": asks for the tournaments and makes one row each, and draws
/// the details popup (rounds and prizes, on two tabs) that a row's details button asks for.
/// </summary>
public class TournamnetHandler : Component
{
    public static TournamnetHandler? instance;

    public TournamentListResponse? tournament;
    public List<Tournament> tournaments = new();
    /// <summary>The row template.</summary>
    public TurnamentList? TurnamentPopup;
    public Transform? ContectTurnament;
    public List<TurnamentList> m_LocalList = new();
    public Transform? wincontent;
    public GameObject? prize;
    /// <summary>The winner row template handed to the rows of finished tournaments.</summary>
    public GameObject? winnerRow;

    public GameObject? InfoPenal;
    public TurnamateInfoReference turnamateInfoReference = new();
    public Button? Round_Button, Prize_Button;
    public GameObject? Round_Penal, Prize_Penal;
    public Sprite? RoundOn, RoundOff, PrizeOn, PrizeOff;
    public Transform? GameRoundContent, PrizeContent;
    public GameObject? roundRow, prizeRow;
    public List<GameObject> infoRows = new();

    public override void Awake() => instance = this;

    public override void Start()
    {
        GetTurnamentsList();
        Round_Button?.onClick.AddListener(ToggleRoundSelection);
        Prize_Button?.onClick.AddListener(TogglePrizeSelection);
    }

    public override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a handler destroyed after its
        // successor woke does not take the successor away from the rows.
        if (instance == this) instance = null;
    }

    /// <summary>The fixed API token goes with every tournament post; a lost or unreadable reply is no record.</summary>
    internal static Task<T?> Post<T>(string url, Dictionary<string, string> form) where T : class =>
        APIManager.Instance?.Post<T>(url, form) ?? Task.FromResult<T?>(null);

    public void GetTurnamentsList() => StartCoroutine(ListRequest());

    private IEnumerator ListRequest()
    {
        var form = new Dictionary<string, string> { ["user_id"] = Configuration.GetId(), ["token"] = Configuration.GetToken() };
        var task = Post<TournamentListResponse>(Configuration.TournamentList, form);
        yield return new WaitForTask(task);
        if (task.Result is not { } reply)
        {
            Debug.LogWarning("The tournament list could not be had; the rows stay as they are");
            yield break;
        }
        // There is no further wait from here on, so clearing and refilling happen in one step.
        // When two requests overlap, the later reply replaces the rows of the earlier one instead
        // of adding to them.
        tournament = reply;
        foreach (var row in m_LocalList)
            if (row.IsAlive()) EngineObject.Destroy(row.gameObject);
        m_LocalList.Clear();
        // Without a template or a parent the lobby stays empty, as the old rows are already gone.
        if (TurnamentPopup == null || ContectTurnament == null) yield break;
        foreach (var t in reply.tournaments ?? new())
        {
            if (t == null) continue;
            var row = RowTemplate.CopyOf(TurnamentPopup.gameObject, ContectTurnament).GetComponent<TurnamentList>()!;
            m_LocalList.Add(row);
            // The finished rows fill the same container and open the same panel, which is why a
            // row empties the container before it draws its own winners.
            if (t.is_completed == 1)
            {
                row.iscompleted = true;
                row.wincontent = wincontent;
                row.winpanel = prize;
                row.winnerRow = winnerRow;
            }
            row.SetData(t);
        }
    }

    public void OnCloseTournamtes() => SceneLoader.Instance?.LoadScene("HomePage");

    // ---- details

    public void SetInfoData(TournamentInfo d)
    {
        // Round rows and prize rows are kept in one list, so this loop clears both tabs before the
        // next details are drawn.
        foreach (var row in infoRows)
            if (row.IsAlive()) EngineObject.Destroy(row);
        infoRows.Clear();
        if (roundRow != null && GameRoundContent != null)
            foreach (var r in d.rounds ?? new())
            {
                if (r == null) continue;
                var row = RowTemplate.CopyOf(roundRow, GameRoundContent);
                infoRows.Add(row);
                TurnamentList.SetChildText(row, 0, r.round.ToString(CultureInfo.InvariantCulture) + " Positions");
                TurnamentList.SetChildText(row, 1, r.start_time);
            }
        if (prizeRow != null && PrizeContent != null)
            foreach (var p in d.prizes ?? new())
            {
                if (p == null) continue;
                var row = RowTemplate.CopyOf(prizeRow, PrizeContent);
                infoRows.Add(row);
                var band = p.to_position == 1
                    ? string.Format(CultureInfo.InvariantCulture, "{0} Position", p.from_position)
                    : string.Format(CultureInfo.InvariantCulture, "{0}-{1} Positions", p.from_position, p.to_position);
                TurnamentList.SetChildText(row, 0, band);
                // The price is escaped by itself and then put inside the colour tag, so that the
                // label's own markup still works.
                TurnamentList.SetChildText(row, 1, "<color=#363332>₹ " + PlainText.Escape(p.winning_price) + "</color>");
                TurnamentList.SetChildText(row, 2, p.players);
            }
        InfoPenal?.SetActive(true);
        turnamateInfoReference.SetText(d);
    }

    public void ToggleRoundSelection() => SetButtonState(true);

    public void TogglePrizeSelection() => SetButtonState(false);

    /// <summary>
    /// With true the round tab gets its on sprite and the prize tab its off sprite, with false the
    /// reverse. A button without an Image keeps its look, but the panels still switch.
    /// </summary>
    public void SetButtonState(bool roundMode)
    {
        if (Round_Button?.targetGraphic is Image round) round.sprite = roundMode ? RoundOn : RoundOff;
        if (Prize_Button?.targetGraphic is Image prizes) prizes.sprite = roundMode ? PrizeOff : PrizeOn;
        Round_Penal?.SetActive(roundMode);
        Prize_Penal?.SetActive(!roundMode);
    }
}
