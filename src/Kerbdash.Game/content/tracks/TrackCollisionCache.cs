using System.Numerics;
using System.Text;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>
/// A track's pieces as a race without a window uses them (the solid ones with their collision
/// triangles, and the lamp places), kept on disk in a folder beside the track files. Meshing a
/// track is most of its load; reading the pieces back takes a few milliseconds. The file carries
/// the track file's text and the build of the code that meshed it, so an edited track, or a
/// game whose meshing changed, makes it again instead of reading a stale one; a file that cannot be
/// read back whole is made again too, and a folder that cannot be written only means no cache.
/// </summary>
internal static class TrackCollisionCache
{
    /// <summary>The folder beside the track files.</summary>
    public const string FolderName = "cache";

    private const string Magic = "kerbdash track collision";
    private const int Format = 1;

    /// <summary>Where the cache of the track file at <paramref name="trackPath"/> lives.</summary>
    public static string PathFor(string trackPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(trackPath))!, FolderName, Path.GetFileNameWithoutExtension(trackPath) + ".collision");

    /// <summary>
    /// What a cache must carry to stand for <paramref name="text"/> as meshed by this build of the
    /// game: the build's identity and the whole text (a few kilobytes; a digest would start the
    /// system's cryptography, which costs more than the comparison).
    /// </summary>
    public static string Key(string text) =>
        typeof(TrackCollisionCache).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "\n" + text;

    /// <summary>The pieces of the track as <paramref name="key"/> says, or null when there is no such cache that reads back whole.</summary>
    public static TrackGeometry? TryLoad(string trackPath, string key, TrackLayout layout)
    {
        try
        {
            using var stream = new FileStream(PathFor(trackPath), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var reader = new BinaryReader(stream, Encoding.UTF8);
            if (reader.ReadString() != Magic || reader.ReadInt32() != Format || reader.ReadString() != key) return null;
            var pieces = new TrackPiece[Count(reader)];
            for (int p = 0; p < pieces.Length; p++)
            {
                string group = reader.ReadString(), name = reader.ReadString(), tag = reader.ReadString();
                var look = (TrackLook)reader.ReadInt32();
                bool barrier = reader.ReadBoolean();
                float coarseDistance = reader.ReadSingle();
                CollisionMesh? collision = null;
                if (reader.ReadBoolean())
                {
                    var vertices = new Vector3[Count(reader)];
                    for (int i = 0; i < vertices.Length; i++) vertices[i] = ReadVector(reader);
                    var indices = new int[Count(reader)];
                    for (int i = 0; i < indices.Length; i++) indices[i] = reader.ReadInt32();
                    collision = new CollisionMesh(vertices, indices);
                }
                pieces[p] = new TrackPiece(group, name, tag, look, [], collision, barrier) { CoarseDistance = coarseDistance };
            }
            var lamps = new TrackLamp[Count(reader)];
            for (int i = 0; i < lamps.Length; i++)
                lamps[i] = new TrackLamp(ReadVector(reader), ReadVector(reader), new Quaternion(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
            return stream.Position == stream.Length ? TrackGeometry.FromParts(layout, pieces, lamps) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or InvalidDataException)
        {
            // Missing, half written by a crash, or not ours: made again.
            return null;
        }
    }

    /// <summary>Writes the cache of <paramref name="geometry"/> (made without visuals) under <paramref name="key"/>, if the folder can be written.</summary>
    public static void TrySave(string trackPath, string key, TrackGeometry geometry)
    {
        string path = PathFor(trackPath);
        string temporary = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(Magic);
                writer.Write(Format);
                writer.Write(key);
                writer.Write(geometry.Pieces.Count);
                foreach (var piece in geometry.Pieces)
                {
                    writer.Write(piece.Group);
                    writer.Write(piece.Name);
                    writer.Write(piece.Tag);
                    writer.Write((int)piece.Look);
                    writer.Write(piece.Barrier);
                    writer.Write(piece.CoarseDistance);
                    writer.Write(piece.Collision is not null);
                    if (piece.Collision is not { } collision) continue;
                    writer.Write(collision.Vertices.Length);
                    foreach (var v in collision.Vertices) WriteVector(writer, v);
                    writer.Write(collision.Indices.Length);
                    foreach (int i in collision.Indices) writer.Write(i);
                }
                writer.Write(geometry.Lamps.Count);
                foreach (var lamp in geometry.Lamps)
                {
                    WriteVector(writer, lamp.Foot);
                    WriteVector(writer, lamp.Light);
                    writer.Write(lamp.Facing.X);
                    writer.Write(lamp.Facing.Y);
                    writer.Write(lamp.Facing.Z);
                    writer.Write(lamp.Facing.W);
                }
            }
            // Readers see the old file or the whole new one, never a part.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing was written, or it cannot be removed either: the next save replaces it.
            }
        }
    }

    /// <summary>Whether <paramref name="geometry"/> holds only what the cache keeps: pieces with nothing to draw.</summary>
    public static bool Keeps(TrackGeometry geometry)
    {
        foreach (var piece in geometry.Pieces)
        {
            if (piece.Meshes.Count > 0) return false;
        }
        return true;
    }

    private static int Count(BinaryReader reader)
    {
        int n = reader.ReadInt32();
        return n >= 0 && n <= reader.BaseStream.Length ? n : throw new InvalidDataException($"a count of {n}");
    }

    private static Vector3 ReadVector(BinaryReader reader) => new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    private static void WriteVector(BinaryWriter writer, Vector3 v)
    {
        writer.Write(v.X);
        writer.Write(v.Y);
        writer.Write(v.Z);
    }
}
