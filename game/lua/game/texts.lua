-- Texts the menu shows. A hot update may replace this module.
return {
    title = "Rook Sample",
    version = "1.0.0",
    subtitle = "version 1.0.0, as installed",
    news = "",
}
