namespace Kestrix.Net
{
    /// <summary>
    /// Deployment values of the hub connection. None has a built-in value: the host reads them from its settings
    /// file and hands them over before the connection becomes active.
    /// </summary>
    public sealed class HubSettings
    {
        public string BrandName { get; init; } = "";
        /// <summary>Address of the default hub server.</summary>
        public string ServerAddress { get; init; } = "";
        /// <summary>When true, "http://" is put in front of every server address.</summary>
        public bool IsAllowHttp { get; init; }
        /// <summary>Endpoint of the encrypted HTTP API until contact data names the tournament endpoint.</summary>
        public string APIBaseURL { get; init; } = "";
        public string APIKey { get; init; } = "";
        public string GameServerKey { get; init; } = "";
        /// <summary>Scheme and host of the tournament API; its path "/api/method" is fixed.</summary>
        public string TournamentApiHost { get; init; } = "";
    }
}

namespace Kestrix.Net.Utility
{
    /// <summary>
    /// The network settings every sender and receiver reads (the cipher keys on every message). Filled by the hub
    /// connection when it becomes active; values are trimmed. Separate from the app's own constants.
    /// </summary>
    public static class Constant
    {
        private static volatile string _baseUrl = "";
        private static volatile string _apiKey = "";
        private static volatile string _gameServerKey = "";
        private static volatile string _brandName = "";

        public static string BaseURL { get => _baseUrl; set => _baseUrl = (value ?? "").Trim(); }
        public static string APIKey { get => _apiKey; set => _apiKey = (value ?? "").Trim(); }
        public static string GameServerKey { get => _gameServerKey; set => _gameServerKey = (value ?? "").Trim(); }
        public static string BrandName { get => _brandName; set => _brandName = (value ?? "").Trim(); }
    }
}
