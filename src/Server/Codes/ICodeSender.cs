namespace AcuAtlas.Server.Codes;

/// <summary>Delivers a verification code to a phone number or e-mail address.</summary>
public interface ICodeSender
{
    Task SendAsync(string destination, string purpose, string code, CancellationToken ct);
}
