/*
 * Turns a played match into base 64 text and back. Encode writes the header, seats, fee and moves
 * in a fixed order, and TryDecode reads them in that same order. No field carries a name or tag,
 * so a change to a write needs the same change to its read. The per-move helpers work in pairs:
 * WriteMove with ReadMove, WritePairs with ReadPairs. Range checks sit on the reading side, where
 * helpers throw InvalidDataException and TryDecode turns it into false.
 */
using System.Text;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Rules;

namespace Vorlenta.Game.History;

/// <summary>
/// A <see cref="MatchStory"/> as one short text: a version byte, then the dealer, the seats, the fee and the moves
/// in bytes (a card or a seat is one byte, a bid a few), in base 64. A whole match comes to a few hundred characters,
/// stored in one column beside the record and read back whole by the one screen that replays it.
/// </summary>
public static class MatchStoryCodec
{
    /// <summary>
    /// Leads the data and must match exactly on reading. A layout change needs a new value, or
    /// texts already stored would be misread; a new value alone makes those texts unreadable unless
    /// TryDecode still handles the old one.
    /// </summary>
    private const byte Version = 1;

    public static string Encode(MatchStory story)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer before the buffer is read flushes it; leaveOpen keeps the stream
        // usable afterwards.
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write((byte)story.Dealer);
            w.Write((byte)story.Seats.Count);
            foreach (var seat in story.Seats)
            {
                w.Write(seat.Computer);
                w.Write(seat.Nickname);
                w.Write(seat.Avatar);
            }
            w.Write7BitEncodedInt(story.Diritto);
            w.Write7BitEncodedInt(story.Moves.Count);
            foreach (var move in story.Moves)
                WriteMove(w, move);
        }
        // GetBuffer exposes the whole backing array, which can be longer than what was written, so
        // the length is passed to keep spare bytes out of the text.
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a stored story; false for an empty text (a record older than stories) or anything malformed.</summary>
    public static bool TryDecode(string? text, out MatchStory story)
    {
        // Callers get this placeholder, with dealer -1 and no seats, whenever the result is false;
        // the real story replaces it only after every check has passed.
        story = new MatchStory(-1, [], [], 0);
        if (string.IsNullOrEmpty(text))
            return false;
        try
        {
            using var r = new BinaryReader(new MemoryStream(Convert.FromBase64String(text)), Encoding.UTF8);
            if (r.ReadByte() != Version)
                return false;
            var dealer = Seat(r.ReadByte());
            var seatCount = r.ReadByte();
            if (seatCount != DealRules.Seats)
                return false;
            var seats = new List<StorySeat>(seatCount);
            for (var i = 0; i < seatCount; i++)
            {
                var computer = r.ReadBoolean();
                // Arguments are evaluated left to right, so the nickname is read before the
                // avatar, as written.
                seats.Add(new StorySeat(r.ReadString(), r.ReadString(), computer));
            }
            var diritto = r.Read7BitEncodedInt();
            var count = r.Read7BitEncodedInt();
            // Checked before the list is allocated, so a corrupt count cannot ask for a huge one;
            // 200 moves pass and 201 are refused.
            if (count is < 0 or > 200)
                return false;
            var moves = new List<StoryMove>(count);
            for (var i = 0; i < count; i++)
                moves.Add(ReadMove(r));
            // Bytes left after the last move mean the text does not fit this layout, so it is
            // refused.
            if (r.BaseStream.Position != r.BaseStream.Length)
                return false;
            story = new MatchStory(dealer, seats, moves, diritto);
            return true;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes kind, seat, then only what that kind needs. Card 17 played by seat 2 becomes 6, 2,
    /// 17; a bid of 130 by seat 0 becomes 1, 0, 130, 1, since a 7-bit integer takes a second byte
    /// from 128 up. Pass, Take and Left stop after two bytes.
    /// </summary>
    private static void WriteMove(BinaryWriter w, StoryMove move)
    {
        w.Write((byte)move.Kind);
        w.Write((byte)move.Seat);
        switch (move.Kind)
        {
            case StoryMoveKind.Bid:
                w.Write7BitEncodedInt(move.Value);
                break;
            case StoryMoveKind.BidRank:
                w.Write((byte)move.Rank);
                w.Write7BitEncodedInt(move.Value);
                break;
            case StoryMoveKind.Call or StoryMoveKind.Card:
                w.Write((byte)move.Value);
                break;
            case StoryMoveKind.Exchange:
                w.Write((byte)move.Value);
                WritePairs(w, move.Stock);
                WritePairs(w, move.Hand);
                break;
        }
    }

    private static StoryMove ReadMove(BinaryReader r)
    {
        var kind = (StoryMoveKind)r.ReadByte();
        var seat = Seat(r.ReadByte());
        // Each arm must consume exactly the bytes WriteMove produced, or every later move shifts.
        // In the exchange the card is read first, then Stock, then Hand, because initializers run
        // in order after the constructor's arguments.
        return kind switch
        {
            StoryMoveKind.Bid => new StoryMove(kind, seat, r.Read7BitEncodedInt()),
            StoryMoveKind.BidRank => ReadRankBid(r, seat),
            StoryMoveKind.Call or StoryMoveKind.Card => new StoryMove(kind, seat, Card(r.ReadByte())),
            StoryMoveKind.Exchange => new StoryMove(kind, seat, Card(r.ReadByte())) { Stock = ReadPairs(r), Hand = ReadPairs(r) },
            StoryMoveKind.Pass or StoryMoveKind.Take or StoryMoveKind.Left => new StoryMove(kind, seat),
            _ => throw new InvalidDataException($"unknown move {kind}"),
        };
    }

    private static StoryMove ReadRankBid(BinaryReader r, int seat)
    {
        // The rank comes before the points in the bytes but after them in the constructor, so it
        // is read into a local first.
        var rank = r.ReadByte();
        if (rank > 9)
            throw new InvalidDataException($"rank {rank}");
        return new StoryMove(StoryMoveKind.BidRank, seat, r.Read7BitEncodedInt(), rank);
    }

    private static void WritePairs(BinaryWriter w, IReadOnlyList<(int Position, int Card)> pairs)
    {
        w.Write((byte)pairs.Count);
        foreach (var (position, card) in pairs)
        {
            w.Write((byte)position);
            w.Write((byte)card);
        }
    }

    private static (int Position, int Card)[] ReadPairs(BinaryReader r)
    {
        var count = r.ReadByte();
        // WritePairs sets no limit of its own, so a list longer than 8 would be written but
        // refused here.
        if (count > 8)
            throw new InvalidDataException($"{count} pairs");
        var pairs = new (int, int)[count];
        for (var i = 0; i < count; i++)
        {
            var position = r.ReadByte();
            // Positions count from 0, so the card count itself is already out of range.
            if (position >= CardIndex.Count)
                throw new InvalidDataException($"position {position}");
            pairs[i] = (position, Card(r.ReadByte()));
        }
        return pairs;
    }

    /// <summary>
    /// Also guards the dealer: a dealer of -1 is written as byte 255 and refused here.
    /// </summary>
    private static int Seat(byte value) => value < DealRules.Seats ? value : throw new InvalidDataException($"seat {value}");

    private static int Card(byte value) => CardIndex.IsValid(value) ? value : throw new InvalidDataException($"card {value}");
}
