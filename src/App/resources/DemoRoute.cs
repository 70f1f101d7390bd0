namespace Com.Tarnwell.Quillon.Resources
{
    /// <summary>The route `./run --demo` plays through the main screens (window pixels, origin top-left, 540x960).</summary>
    public static class DemoRoute
    {
        public const string Text = """
            # start screens, then home
            wait 0.3
            shot start
            wait 5
            shot home
            # open the panorama placeholder with history, mid-fade and settled
            tap 270 375
            wait 0.25
            shot fade
            wait 1
            shot panorama
            # count a tap, go on to the 3D page, come back: the count is restored
            tap 270 594
            tap 270 375
            wait 1.2
            shot asset3d
            key escape
            wait 1.2
            shot panorama-restored
            # the overlay panel: shown, then closed by back
            tap 270 666
            wait 0.5
            shot overlay
            key escape
            wait 0.5
            shot overlay-closed
            # back again goes home
            key escape
            wait 1.2
            shot home-again
            """;
    }
}
