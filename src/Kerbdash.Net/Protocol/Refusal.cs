namespace Kerbdash.Net.Protocol;

/// <summary>Why the server dropped or turned down something a client sent; logged once per kind and connection.</summary>
public enum Refusal : byte
{
    Malformed = 1,
    UnknownMessage = 2,
    Oversized = 3,
    NotReady = 4,
    NotInRoom = 5,
    NotMaster = 6,
    NotOwner = 7,
    UnknownMethod = 8,
    WrongArguments = 9,
    WrongTarget = 10,
    ForeignProperty = 11,
    BadValue = 12,
    TooManyProperties = 13,
    BadViewId = 14,
    BadNickName = 15,
    OldProtocol = 16,
    RateLimit = 17,
    NotSignedIn = 32,
    NoAccounts = 33,
}
