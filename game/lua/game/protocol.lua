-- The game server's protocol numbers, as the development game server speaks them.
return {
    LOGIN = 100,
    LOGIN_REPLY = 101,
    HEARTBEAT = 102,
    HEARTBEAT_REPLY = 103,
    COMPRESSED_ECHO = 104,
    COMPRESSED_ECHO_REPLY = 105,
    NEWS_REQUEST = 106,
    NEWS_PUSH = 107,
    BATTLE_REPORT = 108,
    BATTLE_RESULT = 109,
    CHAT = 200,
    ERROR = 9000,
}
