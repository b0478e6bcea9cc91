-- A module the 1.0.1 hot update adds.
return {
    headline = "News: this line arrived with the hot update",
}
