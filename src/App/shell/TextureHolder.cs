using Engine;

namespace Orv.Library
{
    /// <summary>A class-wide store of textures by lower-cased key; tidied after every scene load.</summary>
    public static class TextureHolder
    {
        public static readonly Dictionary<string, Texture2D> Textures = new();

        /// <summary>Declared capacity; nothing is evicted for size.</summary>
        public static int MaxSize = 20;

        public static Texture2D Get(string texKey)
        {
            if (string.IsNullOrEmpty(texKey)) return null;
            return Textures.TryGetValue(texKey.ToLowerInvariant(), out var tex) ? tex : null;
        }

        /// <summary>Holds the texture unless the key is taken: the first texture stays.</summary>
        public static void Hold(string texKey, Texture2D tex2D)
        {
            if (string.IsNullOrEmpty(texKey)) return;
            Textures.TryAdd(texKey.ToLowerInvariant(), tex2D);
        }

        /// <summary>Drops entries whose texture is destroyed or is a built-in plain black or white texture.</summary>
        public static void CleanUp()
        {
            var host = Host.Current;
            foreach (var key in Textures.Keys.ToList())
            {
                var tex = Textures[key];
                if (!tex || (host != null && (tex == host.Textures.Black || tex == host.Textures.White)))
                    Textures.Remove(key);
            }
        }
    }
}
