namespace Kerbdash.Net.Protocol;

/// <summary>Who runs a remote call: every member, the sender at once, or every member but the sender.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
}

/// <summary>Who may send a remote call.</summary>
public enum RpcSender : byte
{
    Anyone = 0,
    MasterOnly = 1,
}
