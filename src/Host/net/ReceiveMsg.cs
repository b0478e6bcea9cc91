// The message hook shared by the socket client, the HTTP channel and the network manager: (protocol, the four
// flag bytes as 0…255, body text). It is the plain delegate shape so that a script function binds to it directly.
global using ReceiveMsg = System.Action<int, System.Collections.Generic.List<int>, string>;
