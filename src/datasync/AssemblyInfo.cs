// The store bridge, the typed store and the player-data sync of the game's player.
