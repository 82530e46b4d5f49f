namespace Zentrova.Game;

public static partial class Utilities
{
    public static class Internet
    {
        private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };

        private static string? _probeUrl;

        /// <summary>The page whose reachability stands for the internet: the build's probe setting unless set here (null goes back to it).</summary>
        [System.Diagnostics.CodeAnalysis.AllowNull]
        public static string ProbeUrl
        {
            get => _probeUrl ?? Build_Settings.Current.ReachabilityProbeUrl;
            set => _probeUrl = value;
        }

        /// <summary>True when the internet is reachable. Blocks the calling thread until it knows.</summary>
        public static bool CheckForInternetConnection() => Probe();

        /// <summary>How reachability is found out; tests that have no network put an answer in its place.</summary>
        public static Func<bool> Probe { get; set; } = ProbePage;

        /// <summary>True when the probe page answers.</summary>
        public static bool ProbePage()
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
