using System.Collections;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// The hand engine of the Pool table, on the scene object "GameManager" of "Pool_Rummy": the series tables' hand
/// engine with the Pool table's connection and texts.
/// </summary>
public sealed class GameManager_Pool : SeriesHandBase
{
    /// <summary>The Pool table's connection, which emits the player's moves.</summary>
    public PoolRummyConnection? poolrummymanager;

    public const string WrongFinishWarning = "Wrong Declare, Please declare only after all the groups are valid";

    protected override IHandTable? Table => poolrummymanager;

    protected override RummyVariant Variant => RummyVariant.Pool;

    protected override string WrongFinish => WrongFinishWarning;

    protected override string FinishNeedsDrawWarning => "You have 13 cards, please draw a card from deck and then Finish the game.";
}

/// <summary>The group label of the Pool table.</summary>
public sealed class PoolPositioner : GroupLabelPanel
{
    public GameManager_Pool? obj;

    protected override HandEngineBase? Engine => obj;

    protected override void FindEngine() => obj = EngineOnScene<GameManager_Pool>();
}

/// <summary>
/// The Pool table's turn timer bar on every seat; it reads <see cref="PoolRummyConnection"/> and
/// <see cref="GameManager_Pool"/>. The own seat's bar (child 0 of "ProfilePic") also holds the glows of the
/// closed deck, the finish slot and the open pile, which the hand engine and the snapshot switch.
/// </summary>
public class PoolRummyChaalSlider : OwnSeatTimerBar
{
    public PoolRummyConnection? poolConnection;

    protected override RummyTableBase? Connection => poolConnection;

    protected override HandEngineBase? Engine => EngineOn<GameManager_Pool>();

    protected override void FindConnection() => poolConnection = ConnectionOnManager<PoolRummyConnection>() ?? poolConnection;
}

/// <summary>
/// The invitation button of the Pool table: the table code with a line to download the game. A desktop has no
/// share sheet, so the text goes on the clipboard and a toast says so.
/// </summary>
public class InviteWithCode : Component
{
    public string messageToShare = "Check out this awesome app!";
    public RummyScriptable? rum;

    public const string CopiedToast = "Invitation copied to the clipboard";

    /// <summary>The invitation: the message, a space, the table code, a line break and where to get the game.</summary>
    public string InvitationText() =>
        messageToShare + " " + (rum?.tableCode ?? "") + "\nPlease download the game Via: " + Configuration.Website;

    public void OnInviteButtonClick() => ShareText(InvitationText());

    public void ShareText(string text)
    {
        Clipboard.Set(text ?? "");
        CommonUtil.ShowToast(CopiedToast);
    }
}
