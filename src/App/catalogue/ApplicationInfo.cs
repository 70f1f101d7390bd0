namespace Com.Tarnwell.Quillon.Serializable
{
    /// <summary>Saved at every catalogue load; nothing reads the value back.</summary>
    [Serializable]
    public class ApplicationInfo
    {
        /// <summary>When the last catalogue load began, as a Windows file time.</summary>
        public long lastOpenTime;
    }
}
