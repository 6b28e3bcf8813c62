using System.Runtime.CompilerServices;

// The SDK core keeps its own singleton root and dispatcher on the same internal workers.
[assembly: InternalsVisibleTo("QVSDKCallBackCore")]
[assembly: InternalsVisibleTo("Framework.Tests")]

// The launcher reads its configuration with its own table classes over the same parser.
[assembly: InternalsVisibleTo("Launcher")]

// Whole boots in one test process forget the bundle manifest between launches.
[assembly: InternalsVisibleTo("EndToEnd.Tests")]
