using Engine;

namespace Client;

/// <summary>
/// What a hand engine needs of its table connection: the codes the server named, the moves it asks the server
/// for, and the object whose routines carry the card replies. Each table's connection implements it over its own
/// public fields.
/// </summary>
public interface IHandTable
{
    /// <summary>The connection's component: routines started on it end with the connection's own.</summary>
    Component Host { get; }

    /// <summary>Lower-case codes of the dealt cards.</summary>
    List<string> DealtCards { get; }

    /// <summary>The code the last draw reply named (any case).</summary>
    string AskedCard { get; }

    /// <summary>The wild card's code from the latest table status (any case; empty when unknown).</summary>
    string WildCardCode { get; }

    /// <summary>Upper-case code of the player's own last discard.</summary>
    string LastDiscard { get; set; }

    /// <summary>The latest table status says a player has declared.</summary>
    bool SomeoneDeclared { get; }

    void API_CALL_get_card();
    void API_CALL_get_drop_card();

    /// <summary>Emits the discard; false when it was not sent (a move in flight, leaving, not connected).</summary>
    bool API_CALL_drop_card(string dropcard);

    /// <summary>Switches the own seat's glows of the closed deck, the open pile and the finish slot (null: unchanged).</summary>
    void OwnGlows(bool? deck, bool? pile, bool? finish);

    void API_CALL_declare();
    void API_CALL_Wrongdeclare();
}
