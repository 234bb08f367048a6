namespace Kerbdash.Commands;

/// <summary>The three standard streams a command talks through.</summary>
internal sealed record Terminal(TextReader In, TextWriter Out, TextWriter Error);
