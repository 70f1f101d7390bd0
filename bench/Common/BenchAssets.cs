using System.Security.Cryptography;
using Com.Tarnwell.Quillon;
using Com.Tarnwell.Quillon.Network.Data;
using Com.Tarnwell.Quillon.Serializable;

namespace Bench.Common;

/// <summary>Asset descriptors for files a benchmark made, as the catalogue store would hold them after a download.</summary>
public static class BenchAssets
{
    /// <summary>The descriptor saved where the app keeps its kind, registered, and its file put where the screens look for it.</summary>
    public static T Register<T>(T info, string id, AssetType type, string extension, string source) where T : AssetInfo
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(source)));
        info.SetAssetData(new AssetData { id = id, type = type, file = new FileData { extension = extension, url = "files/" + id + "." + extension, hash = hash } });
        DataManager.SaveAssetInfoToFile(info);
        DataManager.AddAssetInfoToList(info);
        if (!info.MutiAssets) File.Copy(source, info.AssetPath, overwrite: true);
        return info;
    }
}
