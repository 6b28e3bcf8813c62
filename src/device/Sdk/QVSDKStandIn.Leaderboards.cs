using System.Text.Json;
using System.Text.Json.Nodes;

namespace Device.Sdk;

// Game services: the player's own values and score, leaderboards of the player among a few others, and the
// ranking events' answers, each a JSON text sent to the kind registered for it.
public sealed partial class QVSDKStandIn
{
    private const int GameCenterScores = 69, OwnValuesFetched = 77, GlobalBoard = 78, LocalBoard = 79, FriendsBoard = 80,
        RewardClaimed = 81, ActiveTimeAndRank = 82, ActiveJoined = 83, ActiveScoreUploaded = 84, Redeemed = 85;

    // The other players on every board, with their scores.
    private static readonly (string UserId, int Score)[] OtherPlayers = [("player-ada", 1200), ("player-bo", 800), ("player-cy", 300)];

    private readonly object boardLock = new();
    private int ownScore;
    private JsonObject ownValues = new();

    private void DefineLeaderboardMethods()
    {
        On("sQVLBSs", (int score) =>
        {
            lock (boardLock)
            {
                ownScore = score;
            }
        });
        On("sOVs", (string jsonData) =>
        {
            // Like the SDK, a text that is no JSON object changes nothing.
            if (ParseObject(jsonData) is { } values)
            {
                lock (boardLock)
                {
                    ownValues = values;
                }
            }
        });
        On("gOVs", (string[] fields) => Answer(OwnValuesFetched, OwnValues(fields ?? [])));
        On("gQVGLBd", (string[] fields, int limit) => Answer(GlobalBoard, Board(OtherPlayers, limit)));
        On("gQVLLBd", (string[] fields, int limit) => Answer(LocalBoard, Board(OtherPlayers, limit)));
        On("gQVFLBd", (string[] fields, int limit, string[] friendList) =>
            Answer(FriendsBoard, Board(OtherPlayers.Where(p => (friendList ?? []).Contains(p.UserId)), limit)));
        On("CmRd", () => Answer(RewardClaimed, JsonSerializer.Serialize(new { result = 1 })));
        On("GATAR", () => Answer(ActiveTimeAndRank, JsonSerializer.Serialize(new { result = 1, rank = OwnRank(), leftSec = 86_400 })));
        On("JAc", (string jsonData) => Answer(ActiveJoined, JsonSerializer.Serialize(new { result = 1 })));
        On("AUdSc", (string gameType, int score) =>
            Answer(ActiveScoreUploaded, JsonSerializer.Serialize(new { result = 1, gameType, score })));
        On("URdm", (string redeemid) => Answer(Redeemed, JsonSerializer.Serialize(new { result = 1, redeemId = redeemid })));
        foreach (var query in new[] { "gGCPCSc", "gGCTSc", "gPySc" })
        {
            On(query, (string leaderboardID) =>
                Answer(GameCenterScores, JsonSerializer.Serialize(new { leaderboardId = leaderboardID, score = OwnScore() })));
        }
    }

    private static JsonObject? ParseObject(string? text)
    {
        try
        {
            return JsonNode.Parse(text ?? string.Empty) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private int OwnScore()
    {
        lock (boardLock)
        {
            return ownScore;
        }
    }

    private int OwnRank() => OtherPlayers.Count(p => p.Score > OwnScore()) + 1;

    private string OwnValues(string[] fields)
    {
        var answer = new JsonObject();
        lock (boardLock)
        {
            foreach (var field in fields)
            {
                answer[field] = ownValues[field]?.DeepClone() ?? string.Empty;
            }
        }

        return answer.ToJsonString();
    }

    /// <summary>The board of the player and the given others, best first, at most <paramref name="limit"/> entries.</summary>
    private string Board(IEnumerable<(string UserId, int Score)> others, int limit) =>
        JsonSerializer.Serialize(others.Append((PlayerId, OwnScore()))
            .OrderByDescending(p => p.Item2)
            .Take(Math.Max(0, limit))
            .Select((p, index) => new { rank = index + 1, userId = p.Item1, score = p.Item2 }));
}
