#pragma warning disable CS8981 // the reply record keeps the name the servers and screens know it by
namespace Client;

/// <summary>
/// The bare reply of many account and wallet requests: a message to show the player and the reply code
/// (200 for success). Password updates, the welcome bonus, tickets, KYC updates and withdrawals answer with it.
/// </summary>
public class messageprint { public string message = ""; public int code; }
