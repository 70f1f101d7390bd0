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
            # down to the living-art pager, swiped to its second page, then back up
            drag 270 800 270 330 0.5
            wait 1.5
            drag 400 700 150 700 0.3
            wait 1
            shot home-pager
            drag 270 300 270 900 0.3
            wait 1
            # the side menu
            tap 44 42
            wait 0.6
            shot menu
            # the artifacts of one museum, then its sites
            tap 150 312
            wait 2.5
            tap 276 176
            wait 0.8
            shot object-list-artifacts
            tap 405 113
            wait 0.8
            shot object-list-sites
            # back home, then the living arts
            key escape
            wait 2
            tap 44 42
            wait 0.6
            tap 150 448
            wait 2.5
            shot painting-list
            key escape
            wait 2
            # every museum; a card opens its panorama tour
            tap 44 42
            wait 0.6
            tap 150 244
            wait 3
            shot all-museums
            tap 270 190
            wait 1.5
            shot panorama
            # back twice: the museums, then home
            key escape
            wait 1.5
            key escape
            wait 2
            shot home-again
            """;
    }
}
