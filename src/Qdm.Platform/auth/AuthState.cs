namespace Qdm.Platform.Auth;

/// <summary>What the local auth keeps in its file: the device's anonymous id, the signed-in user, e-mail accounts.</summary>
internal sealed class AuthState
{
    public string? DeviceAnonymousUserId { get; set; }

    public string? CurrentUserId { get; set; }

    public List<EmailAccount> EmailAccounts { get; set; } = [];

    internal sealed class EmailAccount
    {
        public string Email { get; set; } = "";

        public string UserId { get; set; } = "";

        public string Salt { get; set; } = "";

        /// <summary>PBKDF2-SHA256 of the password; the password itself is never kept.</summary>
        public string Hash { get; set; } = "";

        public int Iterations { get; set; }
    }
}
