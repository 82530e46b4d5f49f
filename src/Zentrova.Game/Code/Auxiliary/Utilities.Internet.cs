namespace Zentrova.Game;

public static partial class Utilities
{
    public static class Internet
    {
        private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };

        /// <summary>The page whose reachability stands for the internet; the game server's own page by default.</summary>
        public static string ProbeUrl { get; set; } = Build_Settings.Current.ConfigurationHost.TrimEnd('/') + "/ping";

        /// <summary>True when the probe page answers. Blocks the calling thread until it does or fails.</summary>
        public static bool CheckForInternetConnection()
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, ProbeUrl);
                using var response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }
}
